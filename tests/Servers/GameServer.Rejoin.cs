namespace Servers;

// A player that dropped out of a co-op fight logs in again and continues it: the partner keeps
// the host role when it is still there, else the one who comes back is alone and runs the world.
public sealed partial class GameServer
{
    private volatile bool midOutNotice = true;

    /// <summary>Whether the partner of a player whose connection drops mid-fight gets <c>G2G_FightMulti_MidOut</c> (tests turn it off to leave only the host poll).</summary>
    public bool MidOutNotice
    {
        get => midOutNotice;
        set => midOutNotice = value;
    }

    // Under the gate: who runs the world of a co-op fight that player comes back to.
    private ulong HostOnContinue(FightState fight, ulong player)
    {
        var partner = fight.PartnerOf(player);
        bool partnerThere = !fight.Left.Contains(partner) && CurrentFight(partner) == fight && Online(partner) != null;
        return partnerThere ? partner : player;
    }
}
