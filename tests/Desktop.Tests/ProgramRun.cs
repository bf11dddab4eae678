using System.Diagnostics;
using System.Reflection;

namespace Desktop.Tests;

/// <summary>One run of the desktop program as a process: its exit status and what it wrote.</summary>
public sealed record ProgramRun(int ExitCode, string Out, string Err)
{
    public static string Program => Metadata("DesktopProgram");

    public static string SourceContent => Metadata("SourceContent");

    /// <summary>The lines the program wrote to its error stream, without the window library's own noise.</summary>
    public string[] ErrLines => Err.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Runs the program to its end (at most a minute); <paramref name="environment"/> values of null remove the variable.</summary>
    public static ProgramRun Start(string[] args, params (string Name, string? Value)[] environment)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Program);
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
        {
            if (value == null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }
        using var process = Process.Start(info) ?? throw new InvalidOperationException("the program did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not end within a minute: " + string.Join(' ', args));
        }
        return new ProgramRun(process.ExitCode, output.Result, error.Result);
    }

    private static string Metadata(string key)
    {
        foreach (var a in typeof(ProgramRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (a.Key == key && a.Value != null) return a.Value;
        throw new InvalidOperationException("no " + key + " in the test assembly");
    }
}
