using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Game;
using Google.Protobuf;

namespace Bench.Net;

/// <summary>
/// One frame's pump of the game-server connection while a server floods it with small frames
/// over loopback: before each pump the queue is topped up to far more bodies than one pump may
/// take, so every pump runs into its budget. The baseline spins for exactly the budget; a ratio
/// near 1 means the pump stops on time. Rows: bodies the scripts take, bodies of a type the
/// schema lacks, and undecodable bodies the scripts fail on. Bodies per pump are printed at the end.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class PumpFloodBench
{
    private const int Queued = 40_000;

    private TcpListener listener = null!;
    private Socket server = null!;
    private Connection_GS gs = null!;
    private byte[] chunk = null!;
    private int framesPerChunk;
    private long pumps;
    private long bodies;

    [Params("known", "unknown", "undecodable")]
    public string Kind { get; set; } = "known";

    [GlobalSetup]
    public void Setup()
    {
        Engine.Log.ConsoleEcho = false;
        byte[] body = Kind switch
        {
            "unknown" => new PbGame.Server_Request { Method = "pb_game.NoSuch" }.ToByteArray(),
            "undecodable" => [0xFF, 0xFF, 0x01],
            _ => new PbGame.Server_Request { Method = "pb_game.G2C_TestCmd", SerializedRequest = new PbGame.G2C_TestCmd { IsOK = true }.ToByteString() }.ToByteArray(),
        };
        var frame = Servers.Framing.Frame(1, body);
        framesPerChunk = 4096;
        chunk = new byte[frame.Length * framesPerChunk];
        for (int i = 0; i < framesPerChunk; i++) frame.CopyTo(chunk, i * frame.Length);
        Console.WriteLine($"// {Kind}: frames of {frame.Length} bytes, {Queued} queued before each pump, budget {NetWork.DefaultPumpBudget.TotalMilliseconds} ms");

        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        gs = new Connection_GS();
        // As the scripts: an envelope that does not decode raises an error.
        gs.LuaMsgToLua = Kind == "undecodable" ? b => PbGame.Server_Request.Parser.ParseFrom(b) : _ => { };
        var accept = listener.AcceptSocketAsync();
        gs.StartNetWork("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
        server = accept.GetAwaiter().GetResult();
        var clock = Stopwatch.StartNew();
        while (!gs.IsWorking)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(5)) throw new TimeoutException("loopback link did not come up");
            gs.Update(0f);
            Thread.Sleep(1);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {Kind}: {(pumps == 0 ? 0 : bodies / pumps)} bodies per pump on average over {pumps} pumps");
        gs.StopNetWork();
        server.Dispose();
        listener.Stop();
    }

    [IterationSetup(Target = nameof(Pump))]
    public void TopUp()
    {
        var dispatcher = gs.CurrentProtocol!;
        int missing = Queued - dispatcher.QueuedCount;
        int sent = 0;
        while (sent < missing)
        {
            server.Send(chunk);
            sent += framesPerChunk;
        }
        var clock = Stopwatch.StartNew();
        while (dispatcher.QueuedCount < Queued)
        {
            if (!gs.IsWorking || clock.Elapsed > TimeSpan.FromSeconds(10)) throw new InvalidOperationException("flood not queued: " + gs.LastNetError);
            Thread.Sleep(0);
        }
    }

    [Benchmark(Baseline = true)]
    public long Budget()
    {
        // Spins for the budget: what a pump that stops on time costs.
        long end = Stopwatch.GetTimestamp() + gs.PumpBudgetTicks;
        long spins = 0;
        while (Stopwatch.GetTimestamp() < end) spins++;
        return spins;
    }

    [Benchmark]
    public int Pump()
    {
        gs.Update(1f / 60f);
        pumps++;
        bodies += gs.LastPumpBodies;
        return gs.LastPumpBodies;
    }
}
