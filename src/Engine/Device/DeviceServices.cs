namespace Engine;

/// <summary>
/// Drives the desktop stand-ins of the platform services once per frame, after routines: their
/// timed completions (on the unscaled clock), the ad on screen and the notification alarms. Every
/// callback of those services runs here, on the main thread. Cleared when the world resets.
/// </summary>
internal sealed class DeviceServices : IFrameSystem
{
    private static readonly DeviceServices Instance = new();

    private readonly List<Pending> pending = [];
    private readonly List<Pending> due = [];
    private long sequence;

    private readonly record struct Pending(double Due, long Sequence, Action Run);

    private DeviceServices()
    {
        MainLoop.AddSystem(this, FramePoint.AfterRoutines, 100);
        World.ResetHooks += Reset;
    }

    /// <summary>Registers the system with the loop; every entry point of the services calls it.</summary>
    public static void Ensure() => _ = Instance;

    /// <summary>Runs <paramref name="action"/> in the first step at least <paramref name="seconds"/> of unscaled time from now.</summary>
    public static void After(float seconds, Action action)
    {
        var self = Instance;
        double at = Time.UnscaledTimeAsDouble + Math.Max(0f, float.IsNaN(seconds) ? 0f : seconds);
        self.pending.Add(new Pending(at, self.sequence++, action));
    }

    /// <summary>Completions waiting for their time (tests).</summary>
    public static int PendingCount => Instance.pending.Count;

    public void Step(FramePoint point)
    {
        RunDue();
        AdService.Step(Time.UnscaledDeltaTime);
        LocalNotifications.Step();
    }

    // What is due is taken out before any of it runs: completions queued by the callbacks wait
    // for the next frame, so a callback that queues another one at once cannot loop within a frame.
    private void RunDue()
    {
        double now = Time.UnscaledTimeAsDouble + 1e-9;
        due.Clear();
        int kept = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].Due <= now) due.Add(pending[i]);
            else pending[kept++] = pending[i];
        }
        if (due.Count == 0) return;
        pending.RemoveRange(kept, pending.Count - kept);
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        for (int i = 0; i < due.Count; i++) Run(due[i].Run, "platform service callback");
        due.Clear();
    }

    /// <summary>Calls back into the game; a throwing callback is logged and the others still run.</summary>
    public static void Run(Action action, string what)
    {
        try { action(); }
        catch (Exception ex) { Log.Exception(ex, what); }
    }

    private void Reset()
    {
        pending.Clear();
        due.Clear();
        Device.Reset();
        AdService.Reset();
        LocalNotifications.Reset();
        PlatformSignIn.Reset();
    }
}
