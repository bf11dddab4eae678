/*
 * Setup builds one envelope and two loopback links from a single listener, and each link is a
 * plain sender paired with a counting Receiver. FullPath and FramingOnly pass their own link to
 * Run, which sends a whole batch and then pumps the receiver on the same thread until its handler
 * has counted everything. RawParse needs no link and only reads the shared envelope. RateConfig
 * adds a column computed from each row's mean.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Game;
using Google.Protobuf;
using ZunNet;

namespace Bench.Net;

/// <summary>
/// Co-op envelopes with a 200-byte payload: framed, sent over loopback, unframed and dispatched
/// to a native handler (the full path of the game-server connection), beside raw protobuf
/// parsing of the same envelope bytes from memory, which bounds what the path can reach. The
/// framing-only row hands the bodies to a script handler without parsing: its allocation is
/// the body array alone.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(RateConfig))]
public class EnvelopePathBench
{
    private const int Batch = 2000;
    private const string Method = "pb_game.G2G_FightMulti_HeroUpdate";

    private byte[] envelope = null!;
    private TcpListener listener = null!;
    private Receiver native = null!;
    private Receiver framing = null!;
    private NetWork nativeSender = null!;
    private NetWork framingSender = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Log.ConsoleEcho = false;
        // Hp must stay above zero, because the native handler counts only such messages and Run
        // waits for the full count. The loop below stops at the first size of 200 bytes or more,
        // so the payload can end slightly over; the printed line gives the real sizes.
        var update = new PbGame.G2G_FightMulti_HeroUpdate { Guid = 42, Hp = 900, Pos = new PbGame.FloatV2 { X = 3.5f, Y = -1.25f } };
        while (update.CalculateSize() < 200) update.RemoveEnemyExpArr.Add(1_000_000_007UL + (ulong)update.RemoveEnemyExpArr.Count);
        envelope = new PbGame.Server_Request { Method = Method, SerializedRequest = update.ToByteString() }.ToByteArray();
        Console.WriteLine($"// payload {update.CalculateSize()} bytes, envelope {envelope.Length} bytes, {Batch} envelopes per invocation");

        FightGate.Probe = static () => true;
        // Port 0 lets the system pick a free port, which Link reads back from LocalEndpoint.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        (native, nativeSender) = Link(nativeHandler: true);
        (framing, framingSender) = Link(nativeHandler: false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        nativeSender.StopNetWork();
        framingSender.StopNetWork();
        native.StopNetWork();
        framing.StopNetWork();
        listener.Stop();
        // The probe is static and would outlive this benchmark if it were left set.
        FightGate.Probe = null;
    }

    /// <summary>
    /// OperationsPerInvoke divides the results by the batch size, so time and allocation read per
    /// envelope, as in the other rows.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public int RawParse()
    {
        // Summing and returning Hp keeps the parsing from being optimised away; 2,000 × 900 =
        // 1,800,000 fits an int.
        int hp = 0;
        for (int i = 0; i < Batch; i++)
        {
            // Two parses are needed: the outer envelope yields the payload bytes, which are then
            // parsed as the message itself.
            var request = PbGame.Server_Request.Parser.ParseFrom(envelope);
            hp += PbGame.G2G_FightMulti_HeroUpdate.Parser.ParseFrom(request.SerializedRequest).Hp;
        }
        return hp;
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public int FullPath() => Run(nativeSender, native);

    [Benchmark(OperationsPerInvoke = Batch)]
    public int FramingOnly() => Run(framingSender, framing);

    private int Run(NetWork sender, Receiver receiver)
    {
        var connector = sender.CurrentConnector!;
        // The count can restart at zero because the previous run returned only once its whole
        // batch had been counted.
        receiver.Count = 0;
        for (int i = 0; i < Batch; i++) connector.SendToServer(envelope);
        // The pump as the frame loop would call it, spun until the batch is through.
        while (receiver.Count < Batch)
        {
            receiver.Update(0f);
            // A dropped link would leave the count short for good, so this throws rather than
            // spinning forever.
            if (!receiver.IsWorking) throw new InvalidOperationException("link dropped: " + receiver.LastNetError);
        }
        return receiver.Count;
    }

    private (Receiver Receiver, NetWork Sender) Link(bool nativeHandler)
    {
        var receiver = new Receiver(nativeHandler);
        var sender = new NetWork();
        // The accept is started before the connect, and links are made one at a time, so the
        // accepted client is this sender's other end.
        var accept = listener.AcceptTcpClientAsync();
        sender.StartNetWork("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        receiver.StartNetWorkByClient(accept.GetAwaiter().GetResult());
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // Both ends are updated in turn until both report working; the five-second limit covers
        // this loop.
        while (!(sender.IsWorking && receiver.IsWorking))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("loopback link did not come up");
            sender.Update(0f);
            receiver.Update(0f);
            Thread.Sleep(1);
        }
        return (receiver, sender);
    }

    /// <summary>The receiving connection: a native co-op handler, or only a script handler.</summary>
    private sealed class Receiver(bool nativeHandler) : NetWork
    {
        public int Count;

        protected override void InitialProtocol()
        {
            // Reading Hp through the cast makes the native row touch the parsed message, while the
            // script row counts bodies without looking inside them.
            if (nativeHandler) RegisterMsg(Method, (_, msg) => Count += ((PbGame.G2G_FightMulti_HeroUpdate)msg).Hp > 0 ? 1 : 0);
            else RegisterAllinOneMsgToLua(_ => Count++);
        }
    }

    /// <summary>Adds envelopes per second beside the mean time per envelope.</summary>
    private sealed class RateConfig : ManualConfig
    {
        public RateConfig() => AddColumn(new RateColumn());
    }

    private sealed class RateColumn : IColumn
    {
        public string Id => nameof(RateColumn);
        public string ColumnName => "Envelopes/s";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Envelopes handled per second (1 s / mean)";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            var report = summary[benchmarkCase];
            var mean = report?.ResultStatistics?.Mean;
            // The mean is in nanoseconds per envelope, so 500 ns gives 1e9 / 500 = 2,000,000. A
            // missing report or a mean that is not positive shows as a dash.
            return mean is > 0 ? (1e9 / mean.Value).ToString("N0", System.Globalization.CultureInfo.InvariantCulture) : "-";
        }

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
    }
}
