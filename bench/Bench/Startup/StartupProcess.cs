using System.Diagnostics;
using System.Globalization;

namespace Bench.Startup;

/// <summary>
/// What a user waits for: the desktop program started as a new process (Release build, its built
/// content, a fresh data folder), every frame's end timed from the process start by the program's
/// "--frame-times", through the first frame of the scripts' menu and a first opening of the lists
/// page by the menu's button. Headless, and in a window when a display (or xvfb-run) is there.
/// The baseline is the same program opening the empty scene for one frame.
/// </summary>
public static class StartupProcess
{
    private const int Runs = 3;

    public readonly record struct Figures(string Mode, double BareFirstFrameMs, double MenuMs, double ListsMs, double LongestAfterFirstMs, int LongestFrame, int Frames);

    public static List<Figures> Run()
    {
        var results = new List<Figures>();
        string program = ProgramPath();
        results.Add(Measure("Headless", program, window: false));
        if (CanOpenWindow()) results.Add(Measure("Window", program, window: true));
        else Console.WriteLine("// start-up in a window skipped: no display and no xvfb-run");
        return results;
    }

    private static Figures Measure(string mode, string program, bool window)
    {
        var bare = new List<double>();
        var runs = new List<Figures>();
        for (int i = 0; i < Runs; i++)
        {
            bare.Add(RunOnce(program, window, "--scene Empty --frames 1").Frames[0].End);
            var frames = RunOnce(program, window, "--open-lists").Frames;
            int menu = frames.FindIndex(f => f.Marks.Contains("menu"));
            int lists = frames.FindIndex(f => f.Marks.Contains("lists"));
            if (menu < 0 || lists < 0) throw new InvalidOperationException($"start-up ({mode}): the menu or the lists page never showed");
            int longest = 1;
            for (int k = 1; k <= lists; k++)
                if (frames[k].Length > frames[longest].Length) longest = k;
            runs.Add(new Figures(mode, 0, frames[menu].End, frames[lists].End, frames[longest].Length, longest + 1, lists + 1));
        }
        // The middle run by its longest frame; the bare start's median.
        var mid = runs.OrderBy(r => r.LongestAfterFirstMs).ElementAt(Runs / 2);
        return mid with { BareFirstFrameMs = bare.Order().ElementAt(Runs / 2) };
    }

    private sealed record Frame(double End, double Length, string Marks);

    private sealed record Result(List<Frame> Frames);

    /// <summary>The desktop program run headless to its end as a new process (fresh data folder, frame times on); its frame count.</summary>
    internal static int RunHeadless(string args) => RunOnce(ProgramPath(), window: false, args).Frames.Count;

    private static Result RunOnce(string program, bool window, string args)
    {
        var dir = Directory.CreateTempSubdirectory("horde-bench-start");
        try
        {
            string times = Path.Combine(dir.FullName, "frames.txt");
            string own = $"\"{program}\" {args} --frame-times \"{times}\" --data \"{Path.Combine(dir.FullName, "data")}\"";
            var psi = window
                ? new ProcessStartInfo("xvfb-run", $"-a -s \"-screen 0 1280x1024x24\" dotnet {own}")
                : new ProcessStartInfo("dotnet", own + " --headless");
            if (window && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }) psi = new ProcessStartInfo("dotnet", own);
            psi.RedirectStandardOutput = psi.RedirectStandardError = true;
            psi.UseShellExecute = false;
            using var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            if (!p.WaitForExit(120_000))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("the program did not quit within 2 minutes");
            }
            var frames = new List<Frame>();
            foreach (var line in File.ReadLines(times))
            {
                var f = line.Split(' ');
                frames.Add(new Frame(double.Parse(f[1], CultureInfo.InvariantCulture), double.Parse(f[2], CultureInfo.InvariantCulture), f.Length > 5 ? f[5] : ""));
            }
            if (frames.Count == 0) throw new InvalidOperationException("the program wrote no frame times");
            return new Result(frames);
        }
        finally
        {
            try { dir.Delete(true); }
            catch (IOException) { }
        }
    }

    private static bool CanOpenWindow()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }) return true;
        return (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xvfb-run")));
    }

    /// <summary>The desktop program built beside this one, in the same configuration.</summary>
    private static string ProgramPath()
    {
        string root = Scenes.SamplePackFolders.RepositoryRoot();
#if DEBUG
        const string config = "Debug";
#else
        const string config = "Release";
#endif
        string path = Path.Combine(root, "src", "Game.Desktop", "bin", config, "net10.0", "Game.Desktop.dll");
        if (!File.Exists(path)) throw new FileNotFoundException("build the desktop program first: dotnet build -c " + config + " src/Game.Desktop", path);
        return path;
    }
}
