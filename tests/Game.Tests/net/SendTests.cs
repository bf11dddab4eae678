/*
 * Checks the sending side: payload bounds, running numbers, order under concurrent senders, and
 * silence when there is no working connection. ConnectAsync yields both ends, the server's peer
 * and the client's Connector, and most tests hand raw payloads to SendToServer, bypassing the
 * envelope that SendRPC adds. The peer then reads the frames back, so number, length and order are
 * judged by what went over the wire. Each connection numbers its frames from 1.
 */
using System.Buffers.Binary;
using Engine;
using Servers;
using ZunNet;

namespace Game.Tests.Net;

[Collection(NetCollection.Name)]
public sealed class SendTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly LoopbackServer server = new();
    private readonly Connection_LS ls = new();

    public void Dispose()
    {
        ls.StopNetWork();
        server.Dispose();
        log.Dispose();
    }

    private async Task<(PeerConnection Peer, Connector Connector)> ConnectAsync()
    {
        var accept = server.AcceptAsync();
        ls.StartNetWork("127.0.0.1", server.Port);
        var peer = await accept;
        Pump.Until(() => ls.IsWorking, ls);
        // The connector is handed out so that a test can still read its error and state, or send
        // through it, after the connection has stopped.
        return (peer, ls.CurrentConnector!);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1_048_576)]
    public async Task PayloadsOutsideTheBoundsStopTheConnection(int length)
    {
        var (peer, connector) = await ConnectAsync();
        connector.SendToServer(new byte[length]);
        // Read directly after the call with no pump between: on an idle connection the length
        // check has already stopped it when SendToServer returns.
        Assert.Equal(eNetError.NE_WriteBufferOverflow, connector.LastNetError);
        Assert.Contains("ZunNet - 写入数据包长度不合法（不大于0或者超出缓冲区长度）, 自动断开连接 BuffSize=" + length, log.Messages(LogLevel.Warning));
        Assert.True(await peer.WaitClosedAsync());
    }

    [Fact]
    public async Task TheLargestPayloadLeavesAsOneFrame()
    {
        var (peer, connector) = await ConnectAsync();
        var payload = new byte[1_048_575];
        new Random(5).NextBytes(payload);
        connector.SendToServer(payload);
        var packet = await peer.ReadPacketAsync();
        Assert.Equal(1u, packet.Id);
        Assert.Equal(payload, packet.Body);
        Assert.True(connector.CurNetState == eNetState.Working);
    }

    [Fact]
    public async Task ABadPayloadInTheQueueStopsWhenItsTurnComesAfterThoseBeforeIt()
    {
        var (peer, connector) = await ConnectAsync();
        var big = new byte[600_000];
        // Five payloads make 3,000,000 bytes, meant to keep earlier writes pending when the empty
        // one is submitted. It must not stop the connection at submission, or the reads of packets
        // 1 to 5 below would fail.
        for (int i = 0; i < 5; i++) connector.SendToServer(big);
        connector.SendToServer([]);
        connector.SendToServer([1]);
        for (int i = 0; i < 5; i++) Assert.Equal((uint)i + 1, (await peer.ReadPacketAsync()).Id);
        Assert.True(await peer.WaitClosedAsync());
        Assert.Equal(eNetError.NE_WriteBufferOverflow, connector.LastNetError);
    }

    [Fact]
    public async Task TheRunningNumberSkipsTheLargestValue()
    {
        var (peer, connector) = await ConnectAsync();
        connector.SendToServer([1]);
        // This is uint.MaxValue - 1. The payload sent next still gets it; the one after skips
        // uint.MaxValue and also 0, and starts again at 1, giving 1, 4294967294, 1, 2.
        connector.NextSendBuffId = 4_294_967_294;
        connector.SendToServer([2]);
        connector.SendToServer([3]);
        connector.SendToServer([4]);
        uint[] ids = [(await peer.ReadPacketAsync()).Id, (await peer.ReadPacketAsync()).Id, (await peer.ReadPacketAsync()).Id, (await peer.ReadPacketAsync()).Id];
        Assert.Equal([1u, 4_294_967_294u, 1u, 2u], ids);
    }

    [Fact]
    public async Task PayloadsLeaveInSubmissionOrderWithOneWriteInFlight()
    {
        var (peer, connector) = await ConnectAsync();
        const int threads = 4, each = 2000;
        // Holds the submitters until the array is built, so that they compete for the connector
        // from the start.
        var go = new ManualResetEventSlim();
        var submitters = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            go.Wait();
            for (int i = 0; i < each; i++)
            {
                // The first 8 bytes carry thread and index; the length follows from the index and
                // runs from 8 to 988 bytes, so index 51 gives 28. Varying lengths make mixed-up
                // frames show.
                var payload = new byte[8 + (i % 50) * 20];
                BinaryPrimitives.WriteInt32LittleEndian(payload, t);
                BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(4), i);
                connector.SendToServer(payload);
            }
        })).ToArray();
        go.Set();

        var next = new int[threads];
        for (uint n = 1; n <= threads * each; n++)
        {
            var packet = await peer.ReadPacketAsync();
            // Numbers must be gapless across all 8,000 packets, while payload order is checked per
            // thread, since the threads may interleave freely.
            Assert.Equal(n, packet.Id);
            int t = BinaryPrimitives.ReadInt32LittleEndian(packet.Body);
            Assert.Equal(next[t]++, BinaryPrimitives.ReadInt32LittleEndian(packet.Body.AsSpan(4)));
            // next[t] was already advanced by the line above, hence the - 1 to get back to this
            // packet's index.
            Assert.Equal(8 + ((next[t] - 1) % 50) * 20, packet.Body.Length);
        }
        await Task.WhenAll(submitters);
        Assert.Equal(eNetState.Working, connector.CurNetState);
        Assert.Empty(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public async Task MessagesSentWhileNotWorkingAreDroppedSilently()
    {
        ls.SendRPC("pb_game.C2G_TestCmd", [1]);                       // no attempt yet
        var idle = new Connector("127.0.0.1", server.Port, null, null, null);
        idle.SendToServer([1]);                                        // never started: state None

        var (peer, connector) = await ConnectAsync();
        ls.SendRPC("pb_game.G2C_TestCmd", []);
        var first = await peer.ReadPacketAsync();
        // Number 1 shows that the message sent before the connection existed was neither kept for
        // later nor counted.
        Assert.Equal(1u, first.Id);
        Assert.Equal("pb_game.G2C_TestCmd", first.Envelope.Method);

        ls.StopNetWork();
        // Stopping writes log lines of its own; clearing them lets the assert below demand that
        // the two late sends log nothing at any level.
        log.Clear();
        ls.SendRPC("pb_game.C2G_TestCmd", [1]);                       // stopped
        connector.SendToServer([1]);
        Assert.Empty(log.Entries);
        Assert.True(await peer.WaitClosedAsync());
    }
}
