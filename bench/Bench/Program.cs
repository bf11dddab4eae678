using System.Diagnostics;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Bench.Scenes;
using Bench.Startup;

// "--render" draws sprites in a window (under xvfb-run without a display) and prints its own figures.
if (args.Contains("--render"))
{
    Environment.ExitCode = Bench.EngineBench.RenderBench.Run();
    return;
}

// "--scenes-trace NAME FRAMES" counts what one scene allocates by type, from the runtime's allocation samples.
int traceAt = Array.IndexOf(args, "--scenes-trace");
if (traceAt >= 0 && traceAt + 2 < args.Length)
{
    foreach (var (type, samples) in SceneAllocation.Trace(args[traceAt + 1], int.Parse(args[traceAt + 2], System.Globalization.CultureInfo.InvariantCulture)))
        Console.WriteLine($"{samples,6}  {type}");
    return;
}

// "--scenes-frames NAME FRAMES" lists the measured frames of one scene that allocated (native and Lua heap) or took over 8 ms.
int framesAt = Array.IndexOf(args, "--scenes-frames");
if (framesAt >= 0 && framesAt + 2 < args.Length)
{
    foreach (var (frame, native, lua, ms) in SceneAllocation.Frames(args[framesAt + 1], int.Parse(args[framesAt + 2], System.Globalization.CultureInfo.InvariantCulture)))
        Console.WriteLine($"frame {frame,6}: native {native,8} B, Lua heap {lua,8} B, {ms,7:0.00} ms");
    return;
}

var closing = new List<string>();
if (args.Contains("--scenes"))
{
    SceneLines(closing);
    closing.ForEach(Console.WriteLine);
    return;
}
if (args.Contains("--crowded-fight"))
{
    closing.AddRange(Bench.Fight.CrowdedFight.Lines(Bench.Fight.CrowdedFight.Run()));
    closing.ForEach(Console.WriteLine);
    return;
}
if (args.Contains("--draw-probe"))
{
    Console.WriteLine(Bench.Fight.CrowdedFight.Probe(250));
    return;
}
if (args.Contains("--physics-pile"))
{
    Console.WriteLine(Bench.Physics.PhysicsPile.Line(Bench.Physics.PhysicsPile.Run()));
    return;
}
if (args.Contains("--startup"))
{
    StartupLines(closing);
    closing.ForEach(Console.WriteLine);
    return;
}

// A short job by default (about a minute per class); "--long" for the full default job. Without a
// filter every class runs, then the whole-frame runs (scenes, start-up, sprites in a window).
bool longRun = args.Contains("--long");
string[] bdnArgs = [.. args.Where(a => a != "--long")];
bool everything = !bdnArgs.Any(a => a.StartsWith("--filter", StringComparison.Ordinal) || a == "--list" || a.StartsWith("--help", StringComparison.Ordinal));
if (everything) bdnArgs = [.. bdnArgs, "--filter", "*"];
// The benchmarks' own builds skip the desktop program's ahead-of-time compilation (it is only there
// for the start-up runs, which start the program built by this project's build).
var config = DefaultConfig.Instance
    .AddDiagnoser(MemoryDiagnoser.Default)
    .AddJob((longRun ? Job.Default : Job.ShortRun).WithArguments([new MsBuildArgument("/p:ReadyToRun=false")]));
var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(bdnArgs, config);
if (everything)
{
    SceneLines(closing);
    closing.AddRange(Bench.Fight.CrowdedFight.Lines(Bench.Fight.CrowdedFight.Run()));
    StartupLines(closing);
    RenderLines(closing);
}

// The ratio lines come last: each benchmark against its class's baseline, then the whole-frame runs.
PrintRatios(summaries);
closing.ForEach(Console.WriteLine);

static void SceneLines(List<string> lines)
{
    var results = SceneAllocation.Run();
    var empty = results[0];
    foreach (var r in results.Skip(1))
        lines.Add($"SceneAllocation.{r.Name}: native {r.NativeBytesPerFrame:0.#} B/frame, Lua heap {r.LuaBytesPerFrame:0.#} B/frame over {SceneAllocation.MeasuredFrames} warm frames (goal 0; baseline {empty.Name}: native {empty.NativeBytesPerFrame:0.#} B/frame)");
        foreach (var r in results.Skip(1))
        {
            var p = r.Physics;
            if (p.Steps == 0) continue;
            lines.Add($"SceneAllocation.{r.Name}.Physics: {p.Steps} steps allocated {p.StepBytes} B before their events ({p.AllocatingSteps} steps, at most {p.MaxStepBytes} B in one), "
                + $"{p.LeaveBytes} B in leaving colliders' pair removal, {p.DispatchBytes} B while sending events (callbacks included)");
        }
}

static void StartupLines(List<string> lines)
{
    foreach (var f in StartupProcess.Run())
    {
        double ratio = f.MenuMs / f.BareFirstFrameMs;
        lines.Add($"StartupProcess.{f.Mode}.ToMenu: ratio {ratio:0.000} ({ratio:0.0#}x slower than a new process of the empty scene; first menu frame at {f.MenuMs:0} ms vs first frame at {f.BareFirstFrameMs:0} ms)");
        lines.Add($"StartupProcess.{f.Mode}.LongestFrameAfterFirst: {f.LongestAfterFirstMs:0.0} ms at frame {f.LongestFrame} of {f.Frames} (through the lists page, open at {f.ListsMs:0} ms; goal <= 33 ms)");
    }
}

// The sprite benchmark needs a window: in this process with a display, else under xvfb-run.
static void RenderLines(List<string> lines)
{
    string self = typeof(Program).Assembly.Location;
    ProcessStartInfo psi;
    if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
        psi = new ProcessStartInfo("dotnet", $"\"{self}\" --render");
    else if ((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xvfb-run"))))
        psi = new ProcessStartInfo("xvfb-run", $"-a -s \"-screen 0 1280x1024x24\" dotnet \"{self}\" --render");
    else
    {
        lines.Add("RenderBench: skipped (no display and no xvfb-run)");
        return;
    }
    psi.RedirectStandardOutput = true;
    psi.UseShellExecute = false;
    using var p = Process.Start(psi)!;
    string output = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    Console.Write(output);
    foreach (var line in output.Split('\n'))
        if (line.StartsWith("ratio", StringComparison.Ordinal) || line.StartsWith("raw library", StringComparison.Ordinal) || line.StartsWith("render model", StringComparison.Ordinal))
            lines.Add("RenderBench: " + line.Trim());
}

// Each benchmark against its class's baseline, by their medians: on a shared machine a load spike
// in one of a short job's few iterations moves the mean, not the median.
static void PrintRatios(IEnumerable<Summary> summaries)
{
    foreach (var summary in summaries)
    {
        var reports = summary.Reports.Where(r => r.ResultStatistics != null).ToList();
        var baseline = reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.Baseline);
        if (baseline == null) continue;
        double baseMedian = baseline.ResultStatistics!.Median;
        foreach (var r in reports)
        {
            if (r == baseline) continue;
            double median = r.ResultStatistics!.Median;
            var d = r.BenchmarkCase.Descriptor;
            // Time / baseline time, worded both ways so a slower case never reads "0.0x faster".
            double ratio = median / baseMedian;
            string verdict = ratio <= 1 ? $"{1 / ratio:0.0#}x faster than" : $"{ratio:0.0#}x slower than";
            Console.WriteLine($"{d.Type.Name}.{d.WorkloadMethod.Name}: ratio {ratio:0.000} ({verdict} {baseline.BenchmarkCase.Descriptor.WorkloadMethod.Name}; medians {median / 1000:0.0} us vs {baseMedian / 1000:0.0} us)");
        }
    }
}
