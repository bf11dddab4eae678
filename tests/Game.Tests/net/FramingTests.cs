/*
 * Checks how the client cuts a TCP byte stream into packets and wraps what it sends, with real
 * sockets at both ends. A packet is an 8-byte head, holding a running number and the body length,
 * followed by the body. Most tests open the fixture's connection through ConnectAsync, let the
 * peer write chosen bytes, and read back through Received what reached LuaMsgToLua. Delivery
 * depends on pumping: a test that waits without calling Update would see no bodies, so each wait
 * goes through Pump. The closing tests look at the error code and log lines instead, because a
 * stopped connection reports its reason there.
 */
using System.Collections.Concurrent;
using Engine;
using Servers;
using ZunNet;

namespace Game.Tests.Net;

/// <summary>Framing and unframing over real loopback sockets, through the login-server connection.</summary>
[Collection(NetCollection.Name)]
public sealed class FramingTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly LoopbackServer server = new();
    private readonly Connection_LS ls = new();
    private readonly ConcurrentQueue<byte[]> bodies = new();

    public FramingTests() => ls.LuaMsgToLua = bodies.Enqueue;

    /// <summary>
    /// The connection stops while the log capture is still active, so its stop lines stay out of
    /// the console; the capture restores the echo setting last.
    /// </summary>
    public void Dispose()
    {
        ls.StopNetWork();
        server.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// The accept is pending before the client dials. IsWorking is then pumped for, because an
    /// accepted socket does not yet mean the client has reached its working state.
    /// </summary>
    private async Task<PeerConnection> ConnectAsync()
    {
        var accept = server.AcceptAsync();
        ls.StartNetWork("127.0.0.1", server.Port);
        var peer = await accept;
        Pump.Until(() => ls.IsWorking, ls);
        return peer;
    }

    /// <summary>
    /// Returns everything queued, not just the first count bodies, so a surplus body that has
    /// already arrived fails the caller's comparison.
    /// </summary>
    private byte[][] Received(int count)
    {
        Pump.Until(() => bodies.Count >= count, ls);
        return [.. bodies];
    }

    /// <summary>
    /// The fixed seed gives the same bytes on each run, so a failure can be repeated.
    /// </summary>
    private static byte[] Bytes(int length, int seed)
    {
        var b = new byte[length];
        new Random(seed).NextBytes(b);
        return b;
    }

    [Fact]
    public async Task ARequestAndItsAnswerRoundTripThroughTheEnvelope()
    {
        server.On("pb_game.C2G_TestCmd", async (peer, request) =>
        {
            var cmd = PbGame.C2G_TestCmd.Parser.ParseFrom(request.SerializedRequest);
            // IsOK is true only if both fields survived the trip, which lets the one flag checked
            // at the end cover the request direction too.
            await peer.SendAsync(new PbGame.G2C_TestCmd { IsOK = cmd.CmdType == "ping" && cmd.TmpNum == 7 });
        });
        server.Serve();
        ls.StartNetWork("127.0.0.1", server.Port);
        Pump.Until(() => ls.IsWorking, ls);

        var request = new PbGame.C2G_TestCmd { CmdType = "ping", TmpNum = 7 };
        ls.SendRPC("pb_game.C2G_TestCmd", Google.Protobuf.MessageExtensions.ToByteArray(request));

        // The delivered body is still an envelope, so it is decoded twice: first as
        // Server_Request, then its payload as the named message.
        var answer = PbGame.Server_Request.Parser.ParseFrom(Received(1)[0]);
        Assert.Equal("pb_game.G2C_TestCmd", answer.Method);
        Assert.True(PbGame.G2C_TestCmd.Parser.ParseFrom(answer.SerializedRequest).IsOK);
    }

    [Fact]
    public async Task TheClientEnvelopeHoldsOnlyMethodAndPayload()
    {
        var peer = await ConnectAsync();
        ls.SendRPC("pb_game.C2G_TestCmd", []);
        ls.SendRPC_Native(new PbGame.G2C_TestCmd { IsOK = true });

        var first = await peer.ReadPacketAsync();
        var second = await peer.ReadPacketAsync();
        // Both send paths draw on one running number, which starts at 1.
        Assert.Equal(1u, first.Id);
        Assert.Equal(2u, second.Id);
        // tag 10, length 19, the name; an empty payload is not written
        Assert.Equal([0x0A, 19, .. "pb_game.C2G_TestCmd"u8.ToArray()], first.Body);
        Assert.Equal(Framing.Envelope(new PbGame.G2C_TestCmd { IsOK = true }), second.Body);
    }

    /// <summary>
    /// Sizes of the first writes; the rest of the 108-byte frame follows as a last write. For { 12,
    /// 30 } that is the head with 4 body bytes, then 30, then the remaining 66.
    /// </summary>
    public static TheoryData<int[]> Splits => new()
    {
        new[] { 3, 5 },              // head in two reads, body whole
        new[] { 1, 1, 1, 1, 1, 1, 1, 1, 10, 10, 10 }, // byte by byte head, body in pieces
        new[] { 8 },                 // head alone, then body
        new[] { 12, 30 },            // head with part of the body
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public async Task HeadsAndBodiesSplitAcrossReadsAreReassembled(int[] pieces)
    {
        var peer = await ConnectAsync();
        var body = Bytes(100, 1);
        // The number 9 on a first packet shows that delivery does not depend on the peer counting
        // from 1.
        await peer.SendInPiecesAsync(Framing.Frame(9, body), pieces);
        Assert.Equal(body, Assert.Single(Received(1)));
    }

    [Fact]
    public async Task SeveralPacketsInOneReadAreDeliveredInOrder()
    {
        var peer = await ConnectAsync();
        var a = Bytes(1, 2);
        var b = Bytes(300, 3);
        var c = Bytes(70_000, 4);
        // One write of 70,325 bytes: 70,301 of bodies and three heads. TCP keeps no write
        // boundaries, so the lengths in the heads are all that separates the bodies.
        await peer.SendRawAsync((byte[])[.. Framing.Frame(1, a), .. Framing.Frame(2, b), .. Framing.Frame(3, c)]);
        Assert.Equal([a, b, c], Received(3));
    }

    [Fact]
    public async Task PacketsStraddlingReadsKeepTheirBoundaries()
    {
        var peer = await ConnectAsync();
        var expected = new List<byte[]>();
        var stream = new List<byte>();
        for (int i = 0; i < 50; i++)
        {
            var body = Bytes(1 + i * 37, i);
            expected.Add(body);
            stream.AddRange(Framing.Frame((uint)i + 1, body));
        }
        // The bodies run from 1 to 1,814 bytes and total 45,375; with 50 heads that makes 45,775
        // bytes, sent as 45 pieces of 997 and a rest of 910.
        var all = stream.ToArray();
        // odd-sized pieces cut through heads and bodies alike
        await peer.SendInPiecesAsync(all, [.. Enumerable.Repeat(997, all.Length / 997)]);
        Assert.Equal(expected, Received(50));
    }

    /// <summary>
    /// The smallest and largest accepted lengths; the upper one is 1 MiB less one byte.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(1_048_575)]
    public async Task BodyLengthsInsideTheBoundsPass(int length)
    {
        var peer = await ConnectAsync();
        var body = Bytes(length, length);
        await peer.SendBodyAsync(body);
        Assert.Equal(body, Assert.Single(Received(1)));
        Assert.True(ls.IsWorking);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(1_048_576)]
    public async Task BodyLengthsOutsideTheBoundsStopTheConnection(int length)
    {
        var peer = await ConnectAsync();
        // Only a head is sent, so the length must be refused from the head alone, before any body
        // byte arrives.
        await peer.SendRawAsync(Framing.Head(1, length));
        string warning = "ZunNet - 读取数据包长度不合法（不大于0或者超出缓冲区长度）, 自动断开连接 BuffSize=" + length;
        // Waits for the log line rather than the state, because the reason is logged just after
        // the state changes; once it is there, the asserts below can read both.
        Pump.Until(() => log.Messages(LogLevel.Warning).Contains(warning), ls);
        Assert.True(ls.IsDisconnect);
        Assert.Equal(eNetError.NE_ReadBufferOverflow, ls.LastNetError);
        Assert.Empty(bodies);
        Assert.True(await peer.WaitClosedAsync());
    }

    /// <summary>
    /// Stage of the cut, expected error, bodies delivered before it. Closing between packets gives
    /// the same error as closing before the first head, since the client is again waiting for a
    /// head; the difference is the one body already delivered.
    /// </summary>
    public static TheoryData<string, eNetError, int> Cuts => new()
    {
        { "before a head", eNetError.NE_HeadDataError, 0 },
        { "in a head", eNetError.NE_HeadDataError, 0 },
        { "in a body", eNetError.NE_PackDataError, 0 },
        { "between packets", eNetError.NE_HeadDataError, 1 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public async Task APeerClosingStopsWithTheReasonOfTheStage(string where, eNetError reason, int delivered)
    {
        var gs = new Connection_GS();
        int stops = 0;
        gs.LuaStopConnectCallback = () => stops++;
        var gsBodies = new ConcurrentQueue<byte[]>();
        gs.LuaMsgToLua = gsBodies.Enqueue;
        var accept = server.AcceptAsync();
        gs.StartNetWork("127.0.0.1", server.Port);
        var peer = await accept;
        Pump.Until(() => gs.IsWorking, gs);

        switch (where)
        {
            case "before a head": await peer.CutAfterAsync(ReadOnlyMemory<byte>.Empty); break;
            case "in a head": await peer.CutMidHeadAsync(3); break;
            case "in a body": await peer.CutMidBodyAsync(10, 4); break;
            default:
                await peer.CutAfterAsync(Framing.Frame(1, Framing.Envelope(new PbGame.G2C_TestCmd())));
                break;
        }
        Pump.Until(() => stops > 0, gs);
        // Keeps pumping after the first stop notice so that a second one would be counted and fail
        // the assert below.
        Pump.For(TimeSpan.FromMilliseconds(50), gs);

        Assert.Equal(1, stops);
        Assert.Equal(reason, gs.LastNetError);
        Assert.Equal(delivered, gsBodies.Count);
        // The comparison is exact, trailing space included. A cut inside a body must not log this
        // head warning, hence the expected 0.
        Assert.Equal(reason == eNetError.NE_HeadDataError ? 1 : 0, log.Messages(LogLevel.Warning).Count(m => m == "ZunNet - 包头数据错误 "));
        Assert.Equal(1, log.Messages(LogLevel.Info).Count(m => m.StartsWith("ZunNet - StopConnect 127.0.0.1:", StringComparison.Ordinal)));
    }
}
