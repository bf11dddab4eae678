namespace Engine;

/// <summary>No window, no sound: a fixed delta per frame and input written by the test.</summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    private double realTime;
    private float delta = 1f / 60f;

    public string Name => "headless";
    public bool IsHeadless => true;
    public bool ShouldClose { get; set; }
    public float FrameDelta => delta;
    public double RealTime => realTime;
    public bool HasFocus { get; set; } = true;
    public int DrawCount { get; private set; }

    /// <summary>Runs before each frame's logic, after the input edges were cleared: tests press keys here.</summary>
    public Action? InputScript { get; set; }

    /// <summary>Headless drawing hook (render model preparation in benchmarks).</summary>
    public Action? DrawHook { get; set; }

    public void Open(HostOptions options)
    {
        delta = options.FixedDelta;
        Screen.SetSize(options.Width, options.Height);
    }

    public void PollInput()
    {
        realTime += delta;
        InputScript?.Invoke();
    }

    public void Draw()
    {
        DrawCount++;
        DrawHook?.Invoke();
    }

    public bool SaveScreenshot(string path) => false;

    public void Dispose() { }
}
