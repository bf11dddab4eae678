/*
 * Drives a game connection over loopback sockets through connecting, working, timing out,
 * restarting and stopping. Test servers play the far end, and nothing reaches the callbacks until
 * the test pumps Update, which the Pump helpers do repeatedly. The constructor's callbacks write
 * to one list, so their order and the state they saw can be compared. Two tests use a Connector
 * directly to see its state changes without the pump.
 */
using System.Collections.Concurrent;
using Engine;
using Servers;
using ZunNet;

namespace Game.Tests.Net;

[Collection(NetCollection.Name)]
public sealed class ConnectionTests : IDisposable
{
    /// <summary>
    /// Only these lines are picked from the log, so other info messages do not disturb the
    /// comparison of their order.
    /// </summary>
    private static readonly string[] GsLines = ["断开Game服务器", "Game服务器连接中...", "连接Game服务器成功"];

    private readonly LogCapture log = new();
    private readonly Connection_GS gs = new();
    private readonly List<string> calls = [];

    public ConnectionTests()
    {
        // Each callback records the connection state at the moment it runs, which shows whether
        // the state was updated before the callback.
        gs.LuaConnectCallback = () => calls.Add("connect:" + gs.IsWorking);
        gs.LuaStopConnectCallback = () => calls.Add("stop:" + gs.LastNetError);
    }

    public void Dispose()
    {
        gs.StopNetWork();
        log.Dispose();
    }

    [Fact]
    public void AConnectToAClosedPortStopsAsOutOfWorking()
    {
        gs.StartNetWork("127.0.0.1", Ports.Closed());
        Pump.Until(() => calls.Count > 0, gs);
        // Pumping goes on after the first callback so that a second stop notice would show up in
        // the list.
        Pump.For(TimeSpan.FromMilliseconds(30), gs);

        Assert.Equal(["Game服务器连接中...", "断开Game服务器"], log.InfoAmong(GsLines));
        Assert.Equal(["stop:NE_OutOfWorking"], calls);
        Assert.Equal(eNetError.NE_OutOfWorking, gs.LastNetError);
        Assert.True(gs.IsDisconnect);
        Assert.True(log.Has(LogLevel.Warning, " ConnectCallback Exception Failed: "));
        Assert.Contains("ZunNet - 网络无法工作, 自动断开连接 ", log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void AConnectThatNeverCompletesTimesOutAfterFiveSecondsOfFedFrameTime()
    {
        // The listener leaves the connect pending, so only the timeout can end it.
        using var stalled = new StalledListener();
        gs.StartNetWork("127.0.0.1", stalled.Port);
        // The timeout counts the time passed to Update and not the wall clock. Four seconds and
        // then 0.999 leave it at 4.999, still connecting; the last 0.001 reaches five.
        for (int i = 0; i < 4; i++) gs.Update(1f);
        Assert.True(gs.IsConnecting);
        Assert.Empty(calls);

        gs.Update(0.999f);
        Assert.True(gs.IsConnecting);
        gs.Update(0.001f);

        Assert.True(gs.IsDisconnect);
        Assert.Equal(["stop:NE_TimeOut"], calls);   // in the same pump
        Assert.Equal(eNetError.NE_TimeOut, gs.LastNetError);
        Assert.Contains("ZunNet - 网络超时 ", log.Messages(LogLevel.Warning));
        // One more pump must not report the stop again.
        gs.Update(0f);
        Assert.Equal(["Game服务器连接中...", "断开Game服务器"], log.InfoAmong(GsLines));
    }

    [Fact]
    public async Task WorkingIsReportedBeforeAnyBodyAndTheScriptsMaySendAtOnce()
    {
        using var server = new LoopbackServer();
        var bodies = new ConcurrentQueue<byte[]>();
        gs.LuaMsgToLua = b => { calls.Add("body"); bodies.Enqueue(b); };
        // Replaces the constructor's callback, because a send from inside it must already work.
        gs.LuaConnectCallback = () =>
        {
            calls.Add("connect:" + gs.IsWorking);
            gs.SendRPC("pb_game.C2G_TestCmd", []);
        };
        var accept = server.AcceptAsync();
        gs.StartNetWork("127.0.0.1", server.Port);
        var peer = await accept;
        await peer.SendAsync(new PbGame.G2C_TestCmd { IsOK = true }); // may arrive before the first pump
        Pump.Until(() => bodies.Count == 1, gs);

        // The body waits for the connect callback even when it reached the socket first.
        Assert.Equal(["connect:True", "body"], calls);
        Assert.Equal("pb_game.C2G_TestCmd", (await peer.ReadEnvelopeAsync()).Method);
        Assert.Equal(["Game服务器连接中...", "连接Game服务器成功"], log.InfoAmong(GsLines));
        Assert.Equal("127.0.0.1", gs.GetLocalAddr());
        Assert.Equal("127.0.0.1", gs.IP);
        Assert.Equal(server.Port, gs.Port);
    }

    [Fact]
    public async Task StartingWhileWorkingStopsTheOldAttemptAndStartsAfresh()
    {
        using var server = new LoopbackServer();
        // Accepting starts before the client connects, here and for the second attempt.
        var accept = server.AcceptAsync();
        gs.StartNetWork("127.0.0.1", server.Port);
        var first = await accept;
        Pump.Until(() => gs.IsWorking, gs);
        gs.SendRPC("pb_game.C2G_TestCmd", []);
        // Packet numbers start at 1 for each attempt, so the same number after the restart shows
        // that a fresh protocol is counting.
        Assert.Equal(1u, (await first.ReadPacketAsync()).Id);
        var firstProtocol = gs.CurrentProtocol;

        accept = server.AcceptAsync();
        gs.StartNetWork("127.0.0.1", server.Port);
        var second = await accept;
        // Starting again must close the first socket, which the old peer sees as a closed
        // connection.
        Assert.True(await first.WaitClosedAsync());
        Pump.Until(() => calls.Count == 3, gs);
        Assert.NotSame(firstProtocol, gs.CurrentProtocol);
        gs.SendRPC("pb_game.C2G_TestCmd", []);
        Assert.Equal(1u, (await second.ReadPacketAsync()).Id);
        // The old attempt's stop notice comes with the next pump, after that pump's state
        // changes: when the new attempt already works, its connect callback runs first.
        Assert.Equal("connect:True", calls[0]);
        // Both orders are valid, so the last two entries are sorted before comparing; "connect"
        // sorts before "stop". The reason is NE_None because the restart is no failure.
        Assert.Equal(["connect:True", "stop:NE_None"], calls.Skip(1).Order());
    }

    [Fact]
    public async Task AStopWithTheVersionReasonLogsItsTextAndTheCallersText()
    {
        using var server = new LoopbackServer();
        var accept = server.AcceptAsync();
        gs.StartNetWork("127.0.0.1", server.Port);
        await accept;
        Pump.Until(() => gs.IsWorking, gs);

        gs.StopNetWork(eNetError.NE_VersionError, "client 3, server 4");
        Assert.Contains("ZunNet - 版本号不匹配 client 3, server 4", log.Messages(LogLevel.Warning));
        Assert.Equal(eNetError.NE_VersionError, gs.LastNetError);
        Assert.Equal("", gs.GetLocalAddr());
        // The reason and the empty address are visible right after the stop, but the stop callback
        // waits for this pump.
        gs.Update(0f);
        Assert.Equal("stop:NE_VersionError", calls[^1]);
    }

    [Fact]
    public void AHostTextThatDoesNotResolveStopsAsOutOfWorking()
    {
        var states = new List<eNetState>();
        // A host text of 300 characters cannot be resolved, so StartConnect fails before any
        // socket connects and the only state reported is None.
        var connector = new Connector(new string('a', 300), 1, states.Add, null, () => { });
        connector.network = gs;
        connector.StartConnect();
        Assert.Equal([eNetState.None], states);
        Assert.Equal(eNetError.NE_OutOfWorking, connector.LastNetError);
        // The failure marks the owning network for its stop callback; the callback itself is not
        // run here.
        Assert.True(gs.DoStopConnectCallback);
        Assert.True(log.Has(LogLevel.Warning, ":0 StartConnect Exception Failed: "));
    }

    [Fact]
    public async Task RepeatedStartsAndStopsOfAConnectorChangeNothing()
    {
        using var server = new LoopbackServer();
        var states = new List<eNetState>();
        var accept = server.AcceptAsync();
        // The lock allows state changes to arrive on another thread than the one reading the list.
        var connector = new Connector("127.0.0.1", server.Port, s => { lock (states) states.Add(s); }, null, null);
        connector.StartConnect();
        await accept;
        // A second start only logs the warning.
        connector.StartConnect();
        Assert.Contains("ZunNet - 重复操作 StartConnect！！！", log.Messages(LogLevel.Warning));
        connector.StopConnect(eNetError.NE_None, "");
        log.Clear();
        // The connector is already stopped, so this call logs nothing and must not overwrite the
        // first reason, NE_None, with NE_TimeOut.
        connector.StopConnect(eNetError.NE_TimeOut, "");
        Assert.Empty(log.Entries);
        Assert.Equal(eNetError.NE_None, connector.LastNetError);
        lock (states) Assert.Equal(eNetState.None, states[^1]);
    }

    [Fact]
    public async Task CheckConnectedProbesWithoutChangingState()
    {
        using var server = new LoopbackServer();
        var accept = server.AcceptAsync();
        gs.StartNetWork("127.0.0.1", server.Port);
        await accept;
        Pump.Until(() => gs.IsWorking, gs);
        gs.CheckConnected();
        Assert.True(gs.IsWorking);
        // The probe must leave the socket in blocking mode, since later reads and writes on it
        // depend on that mode.
        Assert.True(gs.CurrentConnector!.Client!.Client.Blocking);
        Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("Disconnected", StringComparison.Ordinal));
    }
}
