namespace Engine;

/// <summary>What the host needs of a platform: a window (or none), input, drawing, sound, a clock.</summary>
public interface IPlatformBackend : IDisposable
{
    string Name { get; }

    /// <summary>True when there is no window and no sound device.</summary>
    bool IsHeadless { get; }

    void Open(HostOptions options);

    /// <summary>The user asked to close the window.</summary>
    bool ShouldClose { get; }

    /// <summary>Seconds since the previous frame as the platform measured them (headless: a fixed value).</summary>
    float FrameDelta { get; }

    /// <summary>Real seconds since open.</summary>
    double RealTime { get; }

    /// <summary>Whether the window has focus.</summary>
    bool HasFocus { get; }

    /// <summary>Writes this frame's input into <see cref="Input"/> (after <see cref="Input.BeginFrame"/>).</summary>
    void PollInput();

    /// <summary>Draws the world and the UI as they stand after the frame's logic.</summary>
    void Draw();

    /// <summary>Saves what the last <see cref="Draw"/> showed as a PNG; false when there is nothing to save.</summary>
    bool SaveScreenshot(string path);
}

/// <summary>How the host opens its window.</summary>
public sealed class HostOptions
{
    public string Title { get; set; } = "Horde";
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool Resizable { get; set; } = true;
    public int TargetFps { get; set; } = 60;
    /// <summary>Headless hosts feed this delta every frame.</summary>
    public float FixedDelta { get; set; } = 1f / 60f;
}
