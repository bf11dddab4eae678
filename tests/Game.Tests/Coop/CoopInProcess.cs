using Game.Tests.Fights;
using Google.Protobuf;
using PbGame;

namespace Game.Tests.Coop;

/// <summary>A co-op fight in one process: the local player and a partner whose messages the test hands to the handlers.</summary>
internal static class CoopInProcess
{
    public const ulong PartnerGuid = 20002;

    /// <summary>Makes <paramref name="record"/> a co-op fight with the partner; the host is the local player unless <paramref name="partnerHosts"/>.</summary>
    public static PbGame.Fight WithPartner(PbGame.Fight record, bool partnerHosts)
    {
        record.FightType = EFightType.Multiple;
        var partner = record.FightPlayerData[0].Clone();
        partner.Guid = PartnerGuid;
        if (partnerHosts) record.FightPlayerData.Insert(0, partner);
        else record.FightPlayerData.Add(partner);
        return record;
    }

    /// <summary>A co-op fight of main level 1 with the partner.</summary>
    public static Fight Start(FightFixture fx, bool partnerHosts = false) => fx.Start(WithPartner(fx.ScriptRecord(), partnerHosts));

    /// <summary>Hands a partner's message to its handler as the dispatcher would.</summary>
    public static void Apply(IMessage msg) =>
        typeof(Connection_GS).GetMethod(msg.Descriptor.Name)!.Invoke(Connection_GS.Instance, [msg.Descriptor.FullName, msg]);
}
