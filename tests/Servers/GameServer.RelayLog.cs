using PbGame;

namespace Servers;

// What a relay rule dropped, kept for tests that account for the records lost with it.
public sealed partial class GameServer
{
    /// <summary>The most dropped envelopes kept; later drops are counted only.</summary>
    public const int MaxDroppedKept = 20_000;

    private readonly List<(string Method, byte[] Body)> droppedBodies = [];

    // Under the gate.
    private void KeepDropped(string method, byte[] body)
    {
        if (droppedBodies.Count < MaxDroppedKept) droppedBodies.Add((method, body));
    }

    /// <summary>The envelopes of a message type ("G2G_FightMulti_HeroUpdate" or its full name) that a rule dropped, in order.</summary>
    public Server_Request[] DroppedEnvelopes(string message)
    {
        var name = FullName(message);
        lock (gate)
            return [.. droppedBodies.Where(d => d.Method == name).Select(d => Server_Request.Parser.ParseFrom(d.Body))];
    }
}
