using Engine;
using Google.Protobuf;
using PbGame;

namespace Game;

// The fight's result and the spent one-time quality buffs must reach the game server: sent while
// the connection is down they wait here and go out, in order, once it works again. Periodic saves
// are not kept (the next one carries the whole state).
public sealed partial class Connection_GS
{
    /// <summary>The most reports kept while down; older ones give way to newer ones.</summary>
    [LuaHidden] public const int MaxKeptReports = 64;

    private readonly Queue<IMessage> keptReports = new();

    /// <summary>Reports waiting for the connection to work again.</summary>
    [LuaHidden] public int KeptReportCount => keptReports.Count;

    /// <summary>Whether a native message of this kind waits while the connection is down.</summary>
    [LuaHidden] public static bool IsKeptReport(IMessage msg) => msg is C2G_FightEnd or C2G_FightUseEquipQualityBuff;

    protected override bool KeepWhileDown(IMessage msg)
    {
        if (!IsKeptReport(msg)) return false;
        if (keptReports.Count >= MaxKeptReports)
        {
            var dropped = keptReports.Dequeue();
            Logger.LogWarning($"Connection_GS: {MaxKeptReports} reports wait for the connection; the oldest ({dropped.Descriptor.Name}) is dropped");
        }
        keptReports.Enqueue(msg);
        Logger.Log($"Connection_GS: {msg.Descriptor.Name} waits until the game server connection works again");
        return true;
    }

    /// <summary>Sends the reports kept while the connection was down; a report that cannot go out yet stays first in line.</summary>
    [LuaHidden] public void SendKeptReports()
    {
        while (keptReports.Count > 0 && IsWorking)
        {
            var msg = keptReports.Dequeue();
            SendRPC_Native(msg);
            Logger.Log($"Connection_GS: {msg.Descriptor.Name} kept while the connection was down is sent");
        }
    }

    /// <summary>Forgets the waiting reports (a new account's session must not send another player's).</summary>
    [LuaHidden] public void ClearKeptReports() => keptReports.Clear();
}
