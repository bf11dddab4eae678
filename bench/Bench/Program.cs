using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

// "--render" draws sprites in a window (under xvfb-run without a display) and prints its own figures.
if (args.Contains("--render"))
{
    Environment.ExitCode = Bench.EngineBench.RenderBench.Run();
    return;
}

if (args.Contains("--scenes"))
{
    foreach (var r in Bench.Scenes.SceneAllocation.Run())
        Console.WriteLine($"{r.Name}: native {r.NativeBytesPerFrame:0.#} B/frame, Lua {r.LuaBytesPerFrame:0.#} B/frame (ready after {r.ReadyFrames} frames)");
    return;
}

// A short job by default (about a minute per class); "--long" for the full default job.
bool longRun = args.Contains("--long");
var config = DefaultConfig.Instance
    .AddDiagnoser(MemoryDiagnoser.Default)
    .AddJob(longRun ? Job.Default : Job.ShortRun);
var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run([.. args.Where(a => a != "--long")], config);
PrintRatios(summaries);

// Each benchmark against its class's baseline, printed last.
static void PrintRatios(IEnumerable<Summary> summaries)
{
    foreach (var summary in summaries)
    {
        var reports = summary.Reports.Where(r => r.ResultStatistics != null).ToList();
        var baseline = reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.Baseline);
        if (baseline == null) continue;
        double baseMean = baseline.ResultStatistics!.Mean;
        foreach (var r in reports)
        {
            if (r == baseline) continue;
            double mean = r.ResultStatistics!.Mean;
            var d = r.BenchmarkCase.Descriptor;
            // Ratio as the table prints it (time / baseline time), worded both ways so a slower case never reads "0.0x faster".
            double ratio = mean / baseMean;
            string verdict = ratio <= 1 ? $"{1 / ratio:0.0#}x faster than" : $"{ratio:0.0#}x slower than";
            Console.WriteLine($"{d.Type.Name}.{d.WorkloadMethod.Name}: ratio {ratio:0.000} ({verdict} {baseline.BenchmarkCase.Descriptor.WorkloadMethod.Name}; {mean / 1000:0.0} us vs {baseMean / 1000:0.0} us)");
        }
    }
}
