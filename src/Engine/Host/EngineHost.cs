namespace Engine;

/// <summary>
/// Runs the engine on a back end: boots a clean world, then steps frames (poll input, the frame of
/// <see cref="MainLoop"/>, draw) until the window closes, the game quits or a frame limit is hit.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private bool focused = true;
    private bool booted;

    public EngineHost(IPlatformBackend backend, HostOptions? options = null)
    {
        Backend = backend;
        Options = options ?? new HostOptions();
    }

    public IPlatformBackend Backend { get; }
    public HostOptions Options { get; }

    /// <summary>Frames run since boot.</summary>
    public int Frames { get; private set; }

    /// <summary>Clears every engine service and opens the back end.</summary>
    public void Boot()
    {
        MainThread.BindToCurrentThread();
        World.Reset();
        Scheduler.Reset();
        SceneManager.Reset();
        Time.Reset();
        Input.Reset();
        Application.Reset();
        StoredSettings.Unload();
        Resources.ClearCache(unmountAll: true);
        Backend.Open(Options);
        Time.RealClock = () => Backend.RealTime;
        MainThread.Drain();
        booted = true;
    }

    /// <summary>One frame.</summary>
    public void Frame()
    {
        if (!booted) Boot();
        Input.BeginFrame();
        Backend.PollInput();
        if (Backend.HasFocus != focused)
        {
            focused = Backend.HasFocus;
            Application.IsFocused = focused;
            World.NotifyFocus(focused);
        }
        MainLoop.RunFrame(Backend.FrameDelta);
        Backend.Draw();
        Frames++;
    }

    /// <summary>Steps <paramref name="frames"/> frames (tests and benchmarks).</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames && !Application.QuitRequested; i++) Frame();
    }

    /// <summary>Runs until the window closes, the game quits, or <paramref name="maxFrames"/> frames ran (-1: no limit).</summary>
    public int Run(int maxFrames = -1)
    {
        if (!booted) Boot();
        while (!Backend.ShouldClose && !Application.QuitRequested && (maxFrames < 0 || Frames < maxFrames))
            Frame();
        Shutdown();
        return Application.ExitCode;
    }

    /// <summary>Tells the game it quits and saves the settings.</summary>
    public void Shutdown()
    {
        World.NotifyQuit();
        try { StoredSettings.Save(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error("settings not saved: " + ex.Message); }
    }

    public void Dispose()
    {
        Backend.Dispose();
    }
}

/// <summary>A host on the headless back end, booted and ready to step.</summary>
public static class HeadlessHost
{
    public static EngineHost Start(HostOptions? options = null)
    {
        var host = new EngineHost(new HeadlessBackend(), options);
        host.Boot();
        return host;
    }
}
