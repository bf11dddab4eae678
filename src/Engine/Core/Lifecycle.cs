/*
 * Moves a component through its stages and calls the matching hook at each step. State lives on
 * the component: `stage` only advances, while `enableNotified` flips with each enable and disable.
 * Each step updates that state before its hook runs, and a hook that throws is logged, so the step
 * still counts as done. `StepTable` separately works out which of the three update methods a type
 * overrides.
 */
namespace Engine;

/// <summary>The guarded lifecycle steps. Each checks the stage it expects and throws otherwise.</summary>
internal static class Lifecycle
{
    public static void Wake(Component c)
    {
        c.Require(LifecycleStage.Created, "Awake");
        c.stage = LifecycleStage.Awake;
        Guard(c, "Awake", static c => c.Awake());
    }

    public static void Enable(Component c)
    {
        if (c.stage is LifecycleStage.Created or LifecycleStage.Destroyed)
            throw new InvalidOperationException($"OnEnable called out of order on '{c.Name}' ({c.GetType().Name}): stage is {c.stage}");
        // A repeated call ends here, so each OnEnable is matched by at most one OnDisable.
        if (c.enableNotified) return;
        c.enableNotified = true;
        World.RefreshRuns(c);
        Guard(c, "OnEnable", static c => c.OnEnable());
    }

    public static void StartOnce(Component c)
    {
        c.Require(LifecycleStage.Awake, "Start");
        c.stage = LifecycleStage.Started;
        World.RefreshRuns(c);
        Guard(c, "Start", static c => c.Start());
    }

    public static void Disable(Component c)
    {
        if (!c.enableNotified) return;
        c.enableNotified = false;
        World.RefreshRuns(c);
        Scheduler.StopRoutines(c);
        Guard(c, "OnDisable", static c => c.OnDisable());
    }

    /// <summary>
    /// Does not call OnDisable; a caller that wants it before OnDestroy runs `Disable` first.
    /// </summary>
    public static void Destroy(Component c)
    {
        if (c.stage == LifecycleStage.Destroyed) return;
        // Read before the stage is overwritten: a component that was never woken gets no
        // OnDestroy.
        bool wasAwake = c.stage != LifecycleStage.Created;
        c.stage = LifecycleStage.Destroyed;
        c.IsDestroyed = true;
        World.RefreshRuns(c);
        Scheduler.StopRoutines(c);
        if (wasAwake) Guard(c, "OnDestroy", static c => c.OnDestroy());
    }

    public static void Guard(Component c, string step, Action action)
    {
        try { action(); }
        catch (Exception ex) { Log.Exception(ex, $"{step} of '{c.Name}' ({c.GetType().Name})"); }
    }

    // A static step: no delegate is made per call, so pooled objects switch on and off without allocating.
    private static void Guard(Component c, string step, Action<Component> action)
    {
        try { action(c); }
        catch (Exception ex) { Log.Exception(ex, $"{step} of '{c.Name}' ({c.GetType().Name})"); }
    }
}

/// <summary>Which frame steps a component type overrides, found once per type.</summary>
internal static class StepTable
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, StepMask> Cache = new();

    /// <summary>
    /// Threads racing on a new type may both run the factory, which is harmless because the mask
    /// depends on the type alone.
    /// </summary>
    public static StepMask For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var mask = StepMask.None;
        if (Overrides(t, nameof(Component.Update))) mask |= StepMask.Update;
        if (Overrides(t, nameof(Component.FixedUpdate))) mask |= StepMask.FixedUpdate;
        if (Overrides(t, nameof(Component.LateUpdate))) mask |= StepMask.LateUpdate;
        return mask;
    });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        // True only for a real override: for a class overriding Update, the base definition is in
        // Component but the found method is not. A method that hides Update with `new` is its own
        // base definition, so it gives false.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
