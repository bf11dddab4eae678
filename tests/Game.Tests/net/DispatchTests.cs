/*
 * Follows message bodies from a loopback peer to native handlers or to the script callback, and
 * checks what is logged when one of them fails. Bodies are queued on receipt and handled when the
 * test pumps the connection, so tests pump until the expected number has arrived. The game
 * connection parses bodies and consults the fight gate, while the login connection passes them on
 * as raw bytes. The last tests call the dispatchers without any network.
 */
using System.Collections.Concurrent;
using Engine;
using Google.Protobuf;
using Servers;

namespace Game.Tests.Net;

[Collection(NetCollection.Name)]
public sealed class DispatchTests : IDisposable
{
    /// <summary>
    /// Start of the error line logged both when parsing fails and when a native handler throws.
    /// </summary>
    private const string Failed = "ZunNet - ProtoBuf Deserialize pb_game.Server_Request Failed:";

    private readonly LogCapture log = new();
    private readonly LoopbackServer server = new();
    /// <summary>
    /// Stands in for the scripts: it keeps each body handed over, in order.
    /// </summary>
    private readonly ConcurrentQueue<byte[]> scripts = new();
    private bool fightRunning;

    /// <summary>
    /// The probe reads the field on each call, so a test opens the gate just by setting
    /// fightRunning.
    /// </summary>
    public DispatchTests() => FightGate.Probe = () => fightRunning;

    public void Dispose()
    {
        // The probe is static and would otherwise keep answering from this finished test.
        FightGate.Probe = null;
        server.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// Begins accepting before the client connects, then pumps until the connection works, so the
    /// caller can send at once. The result is the server's end of the connection.
    /// </summary>
    private async Task<PeerConnection> ConnectAsync(NetWork net)
    {
        var accept = server.AcceptAsync();
        net.StartNetWork("127.0.0.1", server.Port);
        var peer = await accept;
        Pump.Until(() => net.IsWorking, net);
        return peer;
    }

    [Fact]
    public async Task NativeHandlersRunOnlyWhileTheFightGateIsOpen()
    {
        var gs = new Connection_GS { LuaMsgToLua = scripts.Enqueue };
        var peer = await ConnectAsync(gs);
        var handled = new List<(string, IMessage)>();
        // replaces the co-op handler registered under this name
        gs.RegisterMsg("pb_game.G2G_FightMulti_HeroUpdate", (name, msg) => handled.Add((name, msg)));
        var carried = new PbGame.G2G_FightMulti_HeroUpdate { Guid = 7, Hp = 30, Pos = new PbGame.FloatV2 { X = 1.5f } };

        await peer.SendAsync(carried);                   // no fight: dropped, no scripts either
        await peer.SendAsync(new PbGame.C2G_TestCmd());  // marker for the scripts
        // Bodies are handled in the order sent. Once the marker has reached the scripts, the
        // message before it has been dealt with too, so an empty list proves it was dropped and
        // not merely late.
        Pump.Until(() => scripts.Count == 1, gs);
        Assert.Empty(handled);

        fightRunning = true;
        await peer.SendAsync(carried);
        await peer.SendAsync(new PbGame.C2G_TestCmd());
        Pump.Until(() => scripts.Count == 2, gs);

        var (method, message) = Assert.Single(handled);
        Assert.Equal("pb_game.G2G_FightMulti_HeroUpdate", method);
        Assert.Equal(carried, message);
        // The scripts saw just the two markers: neither the dropped message nor the handled one
        // was passed to them.
        Assert.All(scripts, b => Assert.Equal(Framing.Envelope(new PbGame.C2G_TestCmd()), b));
        Assert.Empty(log.Messages(LogLevel.Error));
        gs.StopNetWork();
    }

    /// <summary>
    /// The rows fail at successive stages: the envelope itself, the lookup of the type name, and
    /// the payload inside a valid envelope. The unknown name is only a warning, the other two are
    /// errors.
    /// </summary>
    public static TheoryData<string, byte[], LogLevel, string> BadBodies => new()
    {
        { "not an envelope", [0xFF, 0xFF, 0xFF], LogLevel.Error, Failed },
        { "unknown type", Framing.Envelope("pb_game.NoSuchMessage", []), LogLevel.Warning, "ZunNet - unknown protocol type:pb_game.NoSuchMessage" },
        { "payload does not parse", Framing.Envelope("pb_game.G2C_TestCmd", [0x08]), LogLevel.Error, Failed },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task AMalformedBodyStillReachesTheScriptsWithTheFailureLogged(string what, byte[] body, LogLevel level, string line)
    {
        fightRunning = true;
        var gs = new Connection_GS { LuaMsgToLua = scripts.Enqueue };
        var peer = await ConnectAsync(gs);
        await peer.SendBodyAsync(body);
        // A good message follows to show that the bad one neither stops the queue nor closes the
        // connection.
        await peer.SendAsync(new PbGame.G2C_TestCmd());
        Pump.Until(() => scripts.Count == 2, gs);

        // The scripts get the exact bytes that failed, not a rebuilt or shortened body.
        Assert.Equal([body, Framing.Envelope(new PbGame.G2C_TestCmd())], scripts);
        // A parse failure is an error with its description, a name the schema lacks a warning of its own.
        var logged = Assert.Single(log.Entries, e => e.Level is LogLevel.Error or LogLevel.Warning);
        Assert.Equal(level, logged.Level);
        Assert.StartsWith(line, logged.Message, StringComparison.Ordinal);
        // The row's description is passed only as the text shown if this check fails.
        Assert.True(gs.IsWorking, what);
        gs.StopNetWork();
    }

    [Fact]
    public async Task AFailingNativeHandlerIsLoggedAndTheBodyGoesToTheScripts()
    {
        fightRunning = true;
        var gs = new Connection_GS { LuaMsgToLua = scripts.Enqueue };
        var peer = await ConnectAsync(gs);
        int second = 0;
        gs.RegisterMsg("pb_game.G2C_TestCmd", (_, _) => throw new InvalidOperationException("handler broke"));
        // Registering a name again replaces its handler. If the first one were still called, the
        // second body would fail as well and also reach the scripts. This handler fails once and
        // then succeeds.
        gs.RegisterMsg("pb_game.G2C_TestCmd", (_, _) => { second++; if (second == 1) throw new InvalidOperationException("handler broke"); });
        var body = Framing.Envelope(new PbGame.G2C_TestCmd { IsOK = true });
        await peer.SendBodyAsync(body);
        await peer.SendBodyAsync(body);
        Pump.Until(() => second == 2, gs);

        // A handler that throws counts as not having taken the body, so the scripts get it; the
        // one handled successfully stays away from them.
        Assert.Equal([body], scripts);   // only the failed one
        Assert.StartsWith(Failed, Assert.Single(log.Messages(LogLevel.Error)), StringComparison.Ordinal);
        Assert.Contains("handler broke", log.Messages(LogLevel.Error)[0], StringComparison.Ordinal);
        gs.StopNetWork();
    }

    [Fact]
    public async Task TheLoginConnectionHandsEveryBodyUnchangedAndParsesNothing()
    {
        var ls = new Connection_LS { LuaMsgToLua = scripts.Enqueue };
        var peer = await ConnectAsync(ls);
        // Contains bodies that the game connection would log as malformed or unknown; here they
        // must pass through without an error.
        byte[][] sent = [[0xFF, 0xFF], Framing.Envelope("pb_game.NoSuchMessage", []), [1, 2, 3]];
        foreach (var b in sent) await peer.SendBodyAsync(b);
        Pump.Until(() => scripts.Count == 3, ls);
        Assert.Equal(sent, scripts);
        Assert.Empty(log.Messages(LogLevel.Error));
        ls.StopNetWork();
    }

    [Fact]
    public async Task AFailingScriptHandlerCostsOnlyItsBody()
    {
        int calls = 0;
        var ls = new Connection_LS();
        // Stores the body before throwing, so the queue also shows the one whose handler failed.
        ls.LuaMsgToLua = b => { scripts.Enqueue(b); if (++calls == 1) throw new InvalidOperationException("script error"); };
        var peer = await ConnectAsync(ls);
        // The three frames go out in one write, and the receiver must split them into separate
        // bodies.
        await peer.SendRawAsync((byte[])[.. Framing.Frame(1, [1]), .. Framing.Frame(2, [2]), .. Framing.Frame(3, [3])]);
        // all three queued before the pump runs
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (ls.CurrentProtocol!.QueuedCount < 3 && clock.Elapsed < Pump.Limit) Thread.Sleep(1);
        // A single pump has to deliver all three: the exception from the first must not end the
        // loop over the queue.
        ls.Update(0f);
        Assert.Equal([[1], [2], [3]], scripts);
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.StartsWith("ZunNet - MsgToLua Failed:", error, StringComparison.Ordinal);
        Assert.Contains("script error", error, StringComparison.Ordinal);
        ls.StopNetWork();
    }

    [Fact]
    public void EveryFreshGameDispatcherGetsTheCoopHandlersAndNothingElse()
    {
        var gs = new Connection_GS();
        gs.StartNetWork("127.0.0.1", Ports.Closed());
        // Taken without any pump, so the handlers are in place as soon as the start returns.
        var first = gs.CurrentProtocol!;
        Assert.Equal(24, Connection_GS.MultiFightMessageNames.Distinct().Count());
        // Both sides are sorted, so only the set of names matters and not the order of
        // registration.
        Assert.Equal(Connection_GS.MultiFightMessageNames.Order(), first.RegisteredNames.Order());
        Assert.Contains("pb_game.G2C_FightMulti_IsHost", first.RegisteredNames);

        gs.StartNetWork("127.0.0.1", Ports.Closed());
        Assert.NotSame(first, gs.CurrentProtocol);
        // A restart makes a new dispatcher with its own 24 handlers; none are doubled or lost.
        Assert.Equal(24, gs.CurrentProtocol!.RegisteredNames.Count);
        gs.StopNetWork();
        // This connection was never started, so its dispatcher may be null, which counts as having
        // no names.
        Assert.Empty(new Connection_LS().CurrentProtocol?.RegisteredNames ?? []);
    }

    [Fact]
    public void ADispatcherWithoutHandlersKeepsNoBodies()
    {
        var dispatcher = new ZunNet.ProtocolToLua();
        // With nobody to take them, bodies are dropped on receipt; queuing them would let the
        // queue grow without end.
        for (int i = 0; i < 100; i++) dispatcher.ReceiveProtocol((uint)i, [1]);
        Assert.Equal(0, dispatcher.QueuedCount);
    }

    [Fact]
    public void TheTypedPathCallsTheNamedHandlerThenTheCatchAll()
    {
        var protocol = new ZunNet.Protocol();
        var seen = new List<string>();
        protocol.RegisterMsg("pb_game.G2C_TestCmd", (_, m) => seen.Add("named:" + ((PbGame.G2C_TestCmd)m).IsOK));
        // Refused on receipt, when neither a handler for the name nor a catch-all exists.
        // Registering the catch-all later does not bring it back.
        protocol.ReceiveProtocol(1, Framing.Envelope(new PbGame.C2G_TestCmd()));   // nobody takes it
        protocol.ReceiveProtocol(2, Framing.Envelope(new PbGame.G2C_TestCmd { IsOK = true }));
        // Registered after body 2 arrived but before ProcessMsg, and it still sees that body,
        // because handlers are called in ProcessMsg and not on receipt.
        protocol.RegisterAllinOneMsg((n, _) => seen.Add("all:" + n));
        // Cannot be parsed, so it gives the one error in the log and reaches no handler, not even
        // the catch-all.
        protocol.ReceiveProtocol(3, [0xFF]);
        protocol.ReceiveProtocol(4, Framing.Envelope(new PbGame.G2C_TestCmd()));
        protocol.ProcessMsg();

        Assert.Equal(["named:True", "all:pb_game.G2C_TestCmd", "named:False", "all:pb_game.G2C_TestCmd"], seen);
        Assert.Contains("ZunNet - unknown protocol type:pb_game.C2G_TestCmd", log.Messages(LogLevel.Warning));
        Assert.StartsWith(Failed, Assert.Single(log.Messages(LogLevel.Error)), StringComparison.Ordinal);
    }
}
