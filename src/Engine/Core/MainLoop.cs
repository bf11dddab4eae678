namespace Engine;

/// <summary>Points of the frame at which engine modules (physics, tweens, UI, audio) run their own step.</summary>
public enum FramePoint
{
    /// <summary>Inside each fixed step, after the components' fixed update: physics integrates and sends its events.</summary>
    FixedStep,
    /// <summary>After update, routines and delayed calls: tweens.</summary>
    AfterRoutines,
    /// <summary>After late update and the end-of-frame routines: UI layout, audio bookkeeping.</summary>
    EndOfFrame,
}

/// <summary>An engine module stepped by the loop at one point of the frame.</summary>
public interface IFrameSystem
{
    void Step(FramePoint point);
}

/// <summary>
/// One frame, in this order, written down here only:
/// poll input (host) → main-thread work → commit structural changes → fixed steps due
/// (fixed update, then the fixed-step systems: physics integrates, then trigger and contact events,
/// then routines waiting for the fixed step) → update → routines and delayed calls → tweens
/// (after-routines systems) → late update → end-of-frame routines → end-of-frame systems →
/// stored settings flushed → draw (host).
/// </summary>
public static class MainLoop
{
    private static readonly List<(int Order, IFrameSystem System, FramePoint Point)> systems = [];
    private static IFrameSystem[] fixedSystems = [];
    private static IFrameSystem[] afterRoutineSystems = [];
    private static IFrameSystem[] endSystems = [];

    /// <summary>Adds a system once; lower <paramref name="order"/> runs first at the same point.</summary>
    public static void AddSystem(IFrameSystem system, FramePoint point, int order = 0)
    {
        foreach (var s in systems)
            if (ReferenceEquals(s.System, system) && s.Point == point) return;
        systems.Add((order, system, point));
        Rebuild();
    }

    public static void RemoveSystem(IFrameSystem system)
    {
        systems.RemoveAll(s => ReferenceEquals(s.System, system));
        Rebuild();
    }

    private static void Rebuild()
    {
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        fixedSystems = Pick(FramePoint.FixedStep);
        afterRoutineSystems = Pick(FramePoint.AfterRoutines);
        endSystems = Pick(FramePoint.EndOfFrame);
    }

    private static IFrameSystem[] Pick(FramePoint p)
    {
        var list = new List<IFrameSystem>();
        foreach (var s in systems) if (s.Point == p) list.Add(s.System);
        return [.. list];
    }

    /// <summary>Runs one frame of game logic with the given real delta (input was polled by the host).</summary>
    public static void RunFrame(float unscaledDelta)
    {
        int fixedSteps = Time.BeginFrame(unscaledDelta);
        MainThread.Drain();
        World.Commit();

        for (int i = 0; i < fixedSteps; i++)
        {
            Time.EnterFixedStep();
            World.RunFixedUpdate();
            StepSystems(fixedSystems, FramePoint.FixedStep);
            Scheduler.RunAfterFixedStep();
            Time.ExitFixedStep();
        }

        World.RunUpdate();
        Scheduler.RunFramePoint();
        StepSystems(afterRoutineSystems, FramePoint.AfterRoutines);
        // The draw that follows the frame's last steps spread over the workers last time: they wake meanwhile.
        if (RenderWorld.SpreadSlots > 0) FrameWorkers.WakeSoon();
        World.RunLateUpdate();
        Scheduler.RunEndOfFrame();
        StepSystems(endSystems, FramePoint.EndOfFrame);
        StoredSettings.FlushIfDirty();
    }

    private static void StepSystems(IFrameSystem[] list, FramePoint point)
    {
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i].Step(point); }
            catch (Exception ex) { Log.Exception(ex, $"{list[i].GetType().Name} at {point}"); }
        }
    }
}
