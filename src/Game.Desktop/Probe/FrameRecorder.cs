using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Game.Desktop;

/// <summary>
/// Runs the host's frames and notes when each one ended, counted from the start of the process, with
/// the marks the probe sets, and the compiler's share on the frame's own thread (what the frame
/// waited for; warm-ups compile on workers); writes one line per frame
/// ("frame ms-since-start ms-of-frame jit-ms methods-compiled [mark]").
/// The first frame's time is everything before it: runtime start, boot, the first scene.
/// </summary>
internal sealed class FrameRecorder
{
    private readonly List<(double End, double JitMs, long Methods, string? Mark)> frames = new(4096);
    private readonly DateTime processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly double startOffsetMs;
    private string? pendingMark;

    public FrameRecorder()
    {
        startOffsetMs = (DateTime.UtcNow - processStart).TotalMilliseconds;
    }

    private double Now => startOffsetMs + clock.Elapsed.TotalMilliseconds;

    public void Mark(string mark) => pendingMark = pendingMark == null ? mark : pendingMark + "," + mark;

    /// <summary>The loop of <see cref="EngineHost.Run"/> with a time taken after every frame.</summary>
    public int Run(EngineHost host, int maxFrames)
    {
        while (!host.Backend.ShouldClose && !Application.QuitRequested && (maxFrames < 0 || host.Frames < maxFrames))
        {
            host.Frame();
            frames.Add((Now, System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true), pendingMark));
            pendingMark = null;
        }
        host.Shutdown();
        return Application.ExitCode;
    }

    public void Write(string path)
    {
        using var w = new StreamWriter(path);
        double last = 0, lastJit = 0;
        long lastMethods = 0;
        for (int i = 0; i < frames.Count; i++)
        {
            var (end, jit, methods, mark) = frames[i];
            w.Write(string.Create(CultureInfo.InvariantCulture, $"{i + 1} {end:0.000} {end - last:0.000} {jit - lastJit:0.000} {methods - lastMethods}"));
            if (mark != null) w.Write(" " + mark);
            w.WriteLine();
            (last, lastJit, lastMethods) = (end, jit, methods);
        }
    }
}
