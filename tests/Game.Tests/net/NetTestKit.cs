using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Game.Tests.Net;

/// <summary>
/// Network tests share the log, the fight gate and the connection singletons, so they run one
/// at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetCollection
{
    public const string Name = "Net";
}

/// <summary>Collects the log entries written while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<LogEntry> entries = new();
    private readonly bool echo;

    public LogCapture()
    {
        echo = Log.ConsoleEcho;
        Log.ConsoleEcho = false;
        Log.Subscribe(Add);
    }

    private void Add(LogEntry e) => entries.Enqueue(e);

    public LogEntry[] Entries => [.. entries];

    public string[] Messages(LogLevel level) => [.. entries.Where(e => e.Level == level).Select(e => e.Message)];

    public bool Has(LogLevel level, string text) => entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Info lines exactly equal to one of <paramref name="lines"/>, in the order logged.</summary>
    public string[] InfoAmong(params string[] lines) =>
        [.. entries.Where(e => e.Level == LogLevel.Info && lines.Contains(e.Message)).Select(e => e.Message)];

    public void Clear() => entries.Clear();

    public void Dispose()
    {
        Log.Unsubscribe(Add);
        Log.ConsoleEcho = echo;
    }
}

public static class Pump
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);

    /// <summary>Pumps the connections with <paramref name="dt"/> per frame until <paramref name="done"/> holds.</summary>
    public static void Until(Func<bool> done, float dt, params NetWork[] nets)
    {
        // Pumps at least once, so what is already recorded gets delivered.
        var clock = Stopwatch.StartNew();
        while (true)
        {
            foreach (var n in nets) n.Update(dt);
            if (done()) return;
            if (clock.Elapsed > Limit) throw new TimeoutException("condition not met within " + Limit);
            // waiting for the sockets, not for time
            Thread.Sleep(1);
        }
    }

    public static void Until(Func<bool> done, params NetWork[] nets) => Until(done, 0f, nets);

    /// <summary>Pumps for a short real-time while, for checks that something does not happen.</summary>
    public static void For(TimeSpan span, params NetWork[] nets)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < span)
        {
            foreach (var n in nets) n.Update(0f);
            Thread.Sleep(1);
        }
    }
}

public static class Ports
{
    /// <summary>A loopback port nobody listens on.</summary>
    public static int Closed()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

/// <summary>
/// A listener whose accept queue is full and never drained: further connects stay pending,
/// as towards a host that never answers.
/// </summary>
public sealed class StalledListener : IDisposable
{
    private readonly Socket listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> fillers = [];

    public StalledListener()
    {
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        // Fill the queue until a connect no longer completes at once.
        for (int i = 0; i < 16; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            fillers.Add(s);
            var connect = s.ConnectAsync(IPAddress.Loopback, Port);
            if (!connect.Wait(TimeSpan.FromMilliseconds(300))) return;
        }
        throw new InvalidOperationException("could not stall the listener's accept queue");
    }

    public int Port { get; }

    public void Dispose()
    {
        foreach (var s in fillers) s.Dispose();
        listener.Dispose();
    }
}
