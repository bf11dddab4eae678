/*
 * Runs a pair of headless clients against servers that live in the test process. The constructor
 * starts the servers, copies the sample pack with their login port written into it, and builds the
 * content the clients load. A run then goes through Start, Finish and Read: both processes are
 * started before either is waited for, as each is told the path of the other's done file.
 * Everything is written below one temporary root, and the errors dictionary ties each started
 * process to its error text until Dispose ends it.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text.Json;
using ContentBuild;
using Game.Tests.Startup;
using Servers;

namespace Game.Tests.Coop;

/// <summary>
/// Two headless client processes in one co-op fight against loopback servers in the test process:
/// the sample pack built with a server list naming the login server, one data folder per player.
/// Each client plays its own key script and writes its fight state as JSON.
/// </summary>
public sealed partial class CoopPair : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "horde-coop-" + Guid.NewGuid().ToString("N"));

    public CoopPair()
    {
        // Port 0 lets the system pick a free port, so the real one is known only afterwards, from
        // Servers.Login.Port.
        Servers = LocalServers.Start(loginPort: 0);
        var source = Path.Combine(root, "source");
        foreach (var file in Directory.GetFiles(SamplePack.Folder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(source, Path.GetRelativePath(SamplePack.Folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // Overwrites the list in the copy only, and before the pipeline runs, because the clients
        // read the built content and not the source folder.
        File.WriteAllText(Path.Combine(source, "Assets/RawResources/Config/ServerList.txt"), SamplePlay.ServerList(Servers.Login.Port));
        Content = Path.Combine(root, "content");
        ContentPipeline.Run(source, Content);
    }

    public LocalServers Servers { get; }
    public GameServer Game => Servers.Game;
    public string Content { get; }

    public static string ClientProgram =>
        typeof(CoopPair).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "CoopClient").Value!;

    /// <summary>Runs both clients to their end (bounded) and reads their state files.</summary>
    public (JsonElement A, JsonElement B) Play(int frames, string keysA, string keysB, int timeoutSeconds = 90)
    {
        var a = Start("a", "b", frames, keysA, timeoutSeconds);
        var b = Start("b", "a", frames, keysB, timeoutSeconds);
        var outA = Finish(a, timeoutSeconds);
        var outB = Finish(b, timeoutSeconds);
        return (Read("a", outA), Read("b", outB));
    }

    /// <summary>
    /// The done paths are crossed: client a writes a.done and is given b.done as its partner's, and
    /// b the reverse.
    /// </summary>
    private Process Start(string me, string partner, int frames, string keys, int timeoutSeconds, params string[] extra)
    {
        var data = Path.Combine(root, "data-" + me);
        Directory.CreateDirectory(data);
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each entry as an argument of its own, so an empty key script or a
        // path with spaces arrives intact without quoting.
        foreach (var arg in new[]
        {
            ClientProgram, "--content", Content, "--data", data, "--out", Path.Combine(root, me + ".json"),
            "--done", Path.Combine(root, me + ".done"), "--partner-done", Path.Combine(root, partner + ".done"),
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--keys", keys,
            "--timeout", timeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
        }) info.ArgumentList.Add(arg);
        foreach (var arg in extra) info.ArgumentList.Add(arg);
        foreach (var arg in EveryClientArgs) info.ArgumentList.Add(arg);
        var p = Process.Start(info)!;
        var err = new System.Text.StringBuilder();
        // The handler runs on another thread, hence the lock; a null Data only marks the end of
        // the stream.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.AppendLine(e.Data); };
        // Standard output is read and dropped, since a client would block once an unread pipe
        // filled up.
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        errors[p] = err;
        return p;
    }

    private readonly Dictionary<Process, System.Text.StringBuilder> errors = [];

    private string Finish(Process p, int timeoutSeconds)
    {
        // The client gets its own timeout as an argument and 30 seconds more here: with 90 it is
        // killed after 120.
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds + 30)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("a co-op client did not finish: " + errors[p]);
        }
        // The timed overload can return before the redirected output is fully handled; this one
        // waits for it, so the error text is complete.
        p.WaitForExit();
        string text;
        lock (errors[p]) text = errors[p].ToString();
        if (p.ExitCode != 0) throw new InvalidOperationException($"a co-op client failed ({p.ExitCode}): {text}");
        return text;
    }

    private JsonElement Read(string me, string stderr)
    {
        var path = Path.Combine(root, me + ".json");
        Assert.True(File.Exists(path), "no state file from client " + me + ": " + stderr);
        // The clone outlives the document, which is disposed on return.
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.Clone();
    }

    public void Dispose()
    {
        // Processes end before the servers they talk to and before the folder they write in is
        // deleted.
        foreach (var p in errors.Keys)
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.Dispose();
        }
        Servers.Dispose();
        if (Environment.GetEnvironmentVariable("HORDE_KEEP_COOP") != null) return;
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
