using System.Diagnostics;
using Engine;
using Google.Protobuf;
using Servers;
using Xunit.Abstractions;
using ZunNet;

namespace Game.Tests.Net;

/// <summary>
/// The connections against a server that floods them or sends what cannot be placed. The pump's
/// clock counts work here (each body handed to the scripts costs units, 1 plus one per KiB), so
/// the budget is checked as bounded work per pump, the same on every machine.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class HostileServerTests(ITestOutputHelper output) : IDisposable
{
    private const long Budget = 1000;

    private readonly LogCapture log = new();
    private readonly HostileServer server = new();
    private long work;
    private long delivered;
    private long deliveredBytes;

    public void Dispose()
    {
        Connection_LS.Instance.StopNetWork();
        server.Dispose();
        log.Dispose();
    }

    private static long Cost(byte[] body) => 1 + body.Length / 1024;

    /// <summary>A connection whose script handler counts what it gets and charges its cost to the pump's clock.</summary>
    private T Counting<T>(T net, Action<byte[]>? also = null) where T : NetWork
    {
        net.PumpClock = () => work;
        net.PumpBudgetTicks = Budget;
        void Take(byte[] b)
        {
            work += Cost(b);
            delivered++;
            deliveredBytes += b.Length;
            also?.Invoke(b);
        }
        switch (net)
        {
            case Connection_GS gs: gs.LuaMsgToLua = Take; break;
            case Connection_LS ls: ls.LuaMsgToLua = Take; break;
        }
        return net;
    }

    private async Task<PeerConnection> ConnectAsync(NetWork net)
    {
        var accept = server.AcceptAsync();
        net.StartNetWork("127.0.0.1", server.Port);
        var peer = await accept;
        Pump.Until(() => net.IsWorking, net);
        return peer;
    }

    private static void WaitQueued(NetWork net, int count)
    {
        var clock = Stopwatch.StartNew();
        while (net.CurrentProtocol!.QueuedCount < count)
        {
            if (clock.Elapsed > Pump.Limit) throw new TimeoutException($"{net.CurrentProtocol.QueuedCount} of {count} bodies queued");
            Thread.Sleep(1);
        }
    }

    private string[] Lines(LogLevel level, string prefix) => [.. log.Messages(level).Where(m => m.StartsWith(prefix, StringComparison.Ordinal))];

    public static TheoryData<int> FloodBodies => new() { 0, 1024 };

    [Theory]
    [MemberData(nameof(FloodBodies))]
    public async Task AHundredMegabyteFloodKeepsEveryPumpInItsBudgetAndTheMemoryBounded(int payload)
    {
        const long Total = 100L << 20;
        var gs = Counting(new Connection_GS());
        var peer = await ConnectAsync(gs);
        var body = Framing.Envelope(new PbGame.C2G_TestCmd { TmpNum = 1, CmdType = new string('x', payload) });
        var dispatcher = gs.CurrentProtocol!;
        long limit = dispatcher.QueueLimit;
        GC.Collect();
        long before = GC.GetTotalMemory(true);
        long most = 0;
        int stops = 0;
        gs.LuaStopConnectCallback = () => stops++;

        long sent = -1;
        async Task Flood() => Volatile.Write(ref sent, await HostileServer.FloodAsync(peer, body, Total));
        var flood = Flood();
        var clock = Stopwatch.StartNew();
        for (int frame = 0; ; frame++)
        {
            gs.Update(1f / 60f);
            // One body may finish past the budget, never more.
            Assert.InRange(gs.LastPumpTicks, 0, Budget + Cost(body));
            Assert.InRange(dispatcher.QueuedBytes, 0, limit);
            if (frame % 200 == 0) most = Math.Max(most, GC.GetTotalMemory(true) - before);
            bool all = flood.IsCompleted && delivered * (body.Length + 8) >= Volatile.Read(ref sent);
            if (all || stops > 0) break;
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"flood not through: {delivered} bodies");
        }
        await flood;
        output.WriteLine($"{sent} bytes sent, {delivered} bodies delivered, stopped: {stops > 0}, queue peak {dispatcher.QueuedPeak} of {limit}, most memory {most >> 20} MiB");

        // Either every body came through in order of the budget, or the client stopped the flood
        // at the queue's limit, with its reason, and dropped what it held.
        if (stops > 0)
        {
            Assert.Equal(eNetError.NE_ReadBufferOverflow, gs.LastNetError);
            Assert.Single(Lines(LogLevel.Warning, "ZunNet - 读取数据包长度不合法（不大于0或者超出缓冲区长度）, 自动断开连接 QueueSize>" + limit));
            // The server may still have written it all into the socket buffers; what the client
            // stopped is what it delivered.
            Assert.True(delivered * (body.Length + 8) < Volatile.Read(ref sent), "the client delivered everything although it stopped");
        }
        else
        {
            Assert.True(sent >= Total, "the flood was cut short: " + sent);
        }
        Assert.InRange(dispatcher.QueuedPeak, 0, limit);
        GC.Collect();
        Assert.InRange(Math.Max(most, GC.GetTotalMemory(true) - before), long.MinValue, limit + (16L << 20));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    public static TheoryData<bool, bool> UnknownFloods => new()
    {
        { true, false },   // game connection, one unknown name
        { true, true },    // game connection, a new name every body
        { false, false },  // login connection, one unknown name
        { false, true },
    };

    [Theory]
    [MemberData(nameof(UnknownFloods))]
    public async Task AHundredThousandBodiesOfUnknownTypesCostALookUpAndAFewLines(bool game, bool distinct)
    {
        const int Count = 100_000;
        NetWork net = game ? Counting(new Connection_GS()) : Counting(new Connection_LS());
        var peer = await ConnectAsync(net);
        byte[] first = [];
        var flood = HostileServer.FloodAsync(peer, i => Framing.Envelope(distinct ? "pb_game.NoSuch" + i : "pb_game.NoSuch", [8, 1]), long.MaxValue, Count);

        var clock = Stopwatch.StartNew();
        while (delivered < Count)
        {
            net.Update(1f / 60f);
            Assert.InRange(net.LastPumpBodies, 0, (int)Budget);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"{delivered} of {Count} delivered");
            if (!flood.IsCompleted) Thread.Sleep(0);
        }
        await flood;

        var dispatcher = net.CurrentProtocol!;
        Assert.Equal(Count, dispatcher.UnknownCount);
        Assert.True(net.IsWorking);
        var warnings = Lines(LogLevel.Warning, "ZunNet - unknown protocol type:");
        if (distinct)
        {
            // One line per remembered name, one that says the rest are counted, one per power of ten.
            Assert.Equal(ProtocolToLua.MaxUnknownNames + 1 + 3, warnings.Length);
            Assert.Contains("ZunNet - unknown protocol type:pb_game.NoSuch0", warnings);
        }
        else
        {
            Assert.Equal(["ZunNet - unknown protocol type:pb_game.NoSuch"], warnings);
        }
        Assert.Empty(log.Messages(LogLevel.Error));
        net.StopNetWork();
    }

    [Fact]
    public async Task AnEndlessNameIsLoggedShortened()
    {
        var gs = Counting(new Connection_GS());
        var peer = await ConnectAsync(gs);
        await peer.SendAsync("pb_game." + new string('N', 500_000), []);
        Pump.Until(() => delivered == 1, gs);

        var line = Assert.Single(Lines(LogLevel.Warning, "ZunNet - unknown protocol type:"));
        Assert.EndsWith("…(500008 chars)", line, StringComparison.Ordinal);
        Assert.True(line.Length < 200);
        gs.StopNetWork();
    }

    [Fact]
    public async Task TwoThousandUndecodableBodiesThenTheAnswerArriveWithinThreePumps()
    {
        const int Garbage = 2000;
        var answer = Framing.Envelope(new PbGame.L2C_ServerGameInfo { Address = "127.0.0.1:1" });
        bool answered = false;
        // As the scripts do: an envelope that does not decode raises an error.
        var gs = Counting(new Connection_GS(), b => answered |= PbGame.Server_Request.Parser.ParseFrom(b).Method == "pb_game.L2C_ServerGameInfo");
        var peer = await ConnectAsync(gs);
        var frames = new List<byte>();
        for (int i = 0; i < Garbage; i++) frames.AddRange(Framing.Frame((uint)i + 1, [0xFF, 0xFF, (byte)i]));
        frames.AddRange(Framing.Frame(Garbage + 1, answer));
        await peer.SendRawAsync(frames.ToArray());
        WaitQueued(gs, Garbage + 1);

        int pumps = 0;
        while (!answered && pumps < 10)
        {
            gs.Update(1f / 60f);
            pumps++;
        }

        // 2001 bodies at most 1000 per pump: three pumps, however many of them failed.
        Assert.True(answered);
        Assert.Equal(3, pumps);
        Assert.Equal(Garbage, gs.CurrentProtocol!.ParseFailureCount);
        Assert.Equal(Garbage, gs.CurrentProtocol.ScriptFailureCount);
        // Each kind: 8 in full, one saying the rest are counted, one at 100 and one at 1000.
        Assert.Equal(LogLimit.DefaultFull, Lines(LogLevel.Error, "ZunNet - ProtoBuf Deserialize pb_game.Server_Request Failed:").Length);
        Assert.Equal(LogLimit.DefaultFull, Lines(LogLevel.Error, "ZunNet - MsgToLua Failed:").Length);
        Assert.Equal(2 * 3, Lines(LogLevel.Warning, "ZunNet - ").Length);
        Assert.True(gs.IsWorking);
        gs.StopNetWork();
    }

    [Fact]
    public async Task TheStopNoticeComesAfterTheBodiesThatCameBeforeIt()
    {
        const int Count = 3000;
        var gs = Counting(new Connection_GS());
        long atStop = -1;
        gs.LuaStopConnectCallback = () => atStop = delivered;
        var peer = await ConnectAsync(gs);
        await HostileServer.FloodAsync(peer, _ => Framing.Envelope(new PbGame.G2C_TestCmd()), long.MaxValue, Count);
        WaitQueued(gs, Count);
        peer.Close();
        Pump.Until(() => atStop >= 0, 1f / 60f, gs);

        Assert.Equal(Count, atStop);
        Assert.Equal(eNetError.NE_HeadDataError, gs.LastNetError);
    }

    [Fact]
    public async Task APeerPastTheQueueLimitIsStoppedWithItsReason()
    {
        var ls = Counting(new Connection_LS());
        ls.ReceiveQueueLimit = 64 * 1024;
        var peer = await ConnectAsync(ls);
        // Nobody pumps: the bodies wait until the limit is passed.
        await HostileServer.FloodAsync(peer, _ => new byte[1000], 1L << 20, long.MaxValue);
        // The stop logs its reason on the socket thread just after the state changes.
        const string Reason = "ZunNet - 读取数据包长度不合法（不大于0或者超出缓冲区长度）, 自动断开连接 QueueSize>65536";
        Pump.Until(() => log.Messages(LogLevel.Warning).Contains(Reason), ls);

        Assert.True(ls.IsDisconnect);
        Assert.Equal(eNetError.NE_ReadBufferOverflow, ls.LastNetError);
        Assert.InRange(ls.CurrentProtocol!.QueuedPeak, 0, 64 * 1024);
        Assert.True(await peer.WaitClosedAsync());
        ls.StopNetWork();
    }

    [Fact]
    public async Task APeerClosingInsideABodySaysHowFarItGot()
    {
        var ls = Counting(new Connection_LS());
        var peer = await ConnectAsync(ls);
        await peer.CutMidBodyAsync(10, 4);
        Pump.Until(() => log.Messages(LogLevel.Warning).Contains("ZunNet - 包体数据错误 BuffSize=10 ReadSize=4 closed by peer"), ls);

        Assert.True(ls.IsDisconnect);
        Assert.Equal(eNetError.NE_PackDataError, ls.LastNetError);
        ls.StopNetWork();
    }
}
