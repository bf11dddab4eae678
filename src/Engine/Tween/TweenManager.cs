namespace Engine;

/// <summary>
/// Runs every started tween once per frame after the routines and delayed calls
/// (<see cref="FramePoint.AfterRoutines"/>). Tweens started during a step move from the next one.
/// Cleared when the world resets. Main thread only.
/// </summary>
public sealed class TweenManager : IFrameSystem
{
    private readonly List<Tween> active = [];
    private readonly List<Tween> pending = [];
    private bool stepping;
    private int walkingPending;

    private TweenManager()
    {
        MainLoop.AddSystem(this, FramePoint.AfterRoutines);
        World.ResetHooks += Clear;
    }

    public static TweenManager Instance { get; } = new();

    /// <summary>Tweens started and not yet finished or killed.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in active) if (t.IsStarted && !t.IsComplete && !t.IsKilled) n++;
            foreach (var t in pending) if (!t.IsComplete && !t.IsKilled) n++;
            return n;
        }
    }

    internal void Add(Tween t)
    {
        t.queued = true;
        pending.Add(t);
    }

    void IFrameSystem.Step(FramePoint point) => Update(Time.DeltaTime, Time.UnscaledDeltaTime);

    /// <summary>Moves every tween by one frame of game time and real time.</summary>
    public void Update(float gameDelta, float realDelta)
    {
        if (pending.Count > 0)
        {
            active.AddRange(pending);
            pending.Clear();
        }
        stepping = true;
        try
        {
            // Index loop: callbacks may start or kill tweens while we walk.
            int write = 0;
            for (int i = 0; i < active.Count; i++)
            {
                var t = active[i];
                bool done;
                try
                {
                    done = t.Advance(gameDelta, realDelta);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"tween on {Describe(t.Target)}");
                    t.Kill();
                    done = true;
                }
                if (!done) active[write++] = t;
                else t.queued = false;
            }
            active.RemoveRange(write, active.Count - write);
        }
        finally
        {
            stepping = false;
        }
    }

    private static string Describe(object? target) => target switch
    {
        null => "nothing",
        EngineObject o => $"'{o.Name}' ({o.GetType().Name})",
        Transform tr => $"'{tr.Name}' (Transform)",
        _ => target.GetType().Name,
    };

    /// <summary>Kills every tween on <paramref name="target"/> (a game object also covers its placement and components); gives how many.</summary>
    public int KillTweensOf(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = Kill(active, target, complete, compact: !stepping);
        walkingPending++;
        try
        {
            n += Kill(pending, target, complete, compact: true);
        }
        finally
        {
            walkingPending--;
        }
        return n;
    }

    private static int Kill(List<Tween> list, object target, bool complete, bool compact)
    {
        int n = 0;
        // Only the tweens there now: a completion callback may start new ones into the list.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var t = list[i];
            if (t.IsComplete || t.IsKilled || !t.IsOn(target)) continue;
            t.Kill(complete);
            n++;
        }
        // While stepping, the step loop drops finished tweens itself.
        if (compact) Compact(list);
        return n;
    }

    private static void Compact(List<Tween> list)
    {
        int write = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.IsComplete || t.IsKilled) t.queued = false;
            else list[write++] = t;
        }
        list.RemoveRange(write, list.Count - write);
    }

    /// <summary>
    /// Lets go at once of <paramref name="t"/> when it was killed or finished before its first step
    /// (a started tween waits in the started list until then, and would be dropped there untouched);
    /// true when the manager no longer holds it.
    /// </summary>
    internal bool ReleaseUnstepped(Tween t)
    {
        if (!t.queued) return true;
        if ((!t.IsComplete && !t.IsKilled) || walkingPending > 0) return false;
        // Mostly the last one started.
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(pending[i], t)) continue;
            pending.RemoveAt(i);
            t.queued = false;
            return true;
        }
        return false;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in active) if (!t.IsComplete && !t.IsKilled && t.IsOn(target)) return true;
        foreach (var t in pending) if (!t.IsComplete && !t.IsKilled && t.IsOn(target)) return true;
        return false;
    }

    /// <summary>Kills every tween.</summary>
    public void KillAll(bool complete = false)
    {
        foreach (var t in active.ToArray()) t.Kill(complete);
        foreach (var t in pending.ToArray()) t.Kill(complete);
        if (!stepping) Drop(active);
        Drop(pending);
    }

    /// <summary>Forgets every tween without callbacks (world reset).</summary>
    public void Clear()
    {
        foreach (var t in active) t.Kill();
        foreach (var t in pending) t.Kill();
        if (!stepping) Drop(active);
        Drop(pending);
    }

    private static void Drop(List<Tween> list)
    {
        foreach (var t in list) t.queued = false;
        list.Clear();
    }
}
