using System.Globalization;
using Engine;

namespace Game.Desktop;

/// <summary>
/// Test and tooling input: keys held over frame ranges ("D@60-240,W@120-300"), applied after the
/// back end's own input each frame, so a smoke run or a screenshot can walk the hero.
/// </summary>
internal sealed class ScriptedKeys
{
    private readonly List<(KeyCode Key, int From, int To)> holds = [];
    private int frame;

    /// <summary>Parses the held-key list; throws <see cref="ArgumentException"/> naming the bad entry.</summary>
    public static ScriptedKeys Parse(string spec)
    {
        var keys = new ScriptedKeys();
        foreach (var entry in spec.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int at = entry.IndexOf('@');
            int dash = at < 0 ? -1 : entry.IndexOf('-', at);
            if (at <= 0 || dash < 0
                || !Enum.TryParse(entry[..at], ignoreCase: true, out KeyCode key) || key is KeyCode.None or KeyCode.Count
                || !int.TryParse(entry[(at + 1)..dash], NumberStyles.None, CultureInfo.InvariantCulture, out int from)
                || !int.TryParse(entry[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int to) || to < from)
                throw new ArgumentException($"--hold-keys: bad entry '{entry}' (want KEY@FROM-TO, frames counted from 1)");
            keys.holds.Add((key, from, to));
        }
        return keys;
    }

    /// <summary>Called once per frame after the back end wrote its input.</summary>
    public void Apply()
    {
        frame++;
        // Releases first: a key whose other range starts where one ends stays held.
        foreach (var (key, _, to) in holds)
            if (frame == to + 1) Input.SetKey(key, false);
        foreach (var (key, from, to) in holds)
            if (frame >= from && frame <= to) Input.SetKey(key, true);
    }
}

/// <summary>A back end whose input is followed by the scripted keys.</summary>
internal sealed class ScriptedInputBackend(IPlatformBackend inner, ScriptedKeys keys) : IPlatformBackend
{
    public string Name => inner.Name;
    public bool IsHeadless => inner.IsHeadless;
    public bool ShouldClose => inner.ShouldClose;
    public float FrameDelta => inner.FrameDelta;
    public double RealTime => inner.RealTime;
    public bool HasFocus => inner.HasFocus;
    public void Open(HostOptions options) => inner.Open(options);

    public void PollInput()
    {
        inner.PollInput();
        keys.Apply();
    }

    public void Draw() => inner.Draw();
    public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);
    public void Dispose() => inner.Dispose();
}
