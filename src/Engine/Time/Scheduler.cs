/*
 * Keeps routines in one list and delayed calls in two queues, one per clock. StartRoutine runs a
 * body to its first wait; after that Resume polls Ready at three points: the frame point, the end
 * of the frame and after a fixed step. The frame point then fires the delayed calls that are due.
 * Stopping a routine only marks it, and Resume prunes the list once its pass is over.
 */
using System.Collections;

namespace Engine;

/// <summary>Runs routines and delayed calls at their points of the frame. Main thread only.</summary>
public static class Scheduler
{
    private static readonly List<Routine> routines = [];
    /// <summary>
    /// Reused snapshot for Resume, so that bodies may add to the routines list during the pass.
    /// </summary>
    private static readonly List<Routine> scratch = [];
    private static readonly PriorityQueue<DelayedCall, (double, long)> delayed = new();
    private static readonly PriorityQueue<DelayedCall, (double, long)> delayedUnscaled = new();
    /// <summary>
    /// Breaks ties between equal due times in order of creation, since PriorityQueue promises no
    /// order for equal priorities.
    /// </summary>
    private static long delayedSequence;

    public static int RunningRoutines
    {
        get
        {
            int n = 0;
            foreach (var r in routines) if (r.IsRunning) n++;
            return n;
        }
    }

    public static void Reset()
    {
        foreach (var r in routines) r.Stop();
        routines.Clear();
        delayed.Clear();
        delayedUnscaled.Clear();
    }

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public static Routine StartRoutine(Component? host, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (host != null && (!host.IsAwake || !host.GameObject.ActiveInHierarchy))
        {
            Log.Warning($"routine not started: '{host.Name}' is inactive");
            // The caller gets a routine that is already stopped rather than null; its body never
            // runs.
            var dead = new Routine(host, body);
            dead.Stop();
            return dead;
        }
        var r = new Routine(host, body);
        // Added before the first Advance, so a body that stops its host's routines during that
        // first run finds itself in the list.
        routines.Add(r);
        r.Advance();
        return r;
    }

    /// <summary>Stops the routines hosted by a component.</summary>
    public static void StopRoutines(Component host)
    {
        // Stop leaves the list as it is, so this may be called from a routine in the middle of a
        // pass.
        for (int i = 0; i < routines.Count; i++)
            if (routines[i].host == host) routines[i].Stop();
    }

    /// <summary>Stops the routines hosted by any component of an object.</summary>
    internal static void StopRoutines(GameObject go)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            var h = routines[i].host;
            if (h != null && h.GameObject == go) routines[i].Stop();
        }
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>; skipped when <paramref name="owner"/> is gone by then.</summary>
    public static DelayedCall Delay(float seconds, Action action, EngineObject? owner = null, bool unscaled = false)
    {
        var call = new DelayedCall(action, owner);
        // A negative delay counts as 0. At time 10, a delay of 0.5 is due at 10.5 on the chosen
        // clock.
        double due = (unscaled ? Time.UnscaledTimeAsDouble : Time.TimeAsDouble) + System.Math.Max(0f, seconds);
        (unscaled ? delayedUnscaled : delayed).Enqueue(call, (due, delayedSequence++));
        return call;
    }

    /// <summary>Routine and delayed-call point of the frame, after update.</summary>
    internal static void RunFramePoint()
    {
        Resume(endOfFrame: false, afterFixed: false);
        FireDue(delayed, Time.TimeAsDouble);
        FireDue(delayedUnscaled, Time.UnscaledTimeAsDouble);
    }

    internal static void RunEndOfFrame() => Resume(endOfFrame: true, afterFixed: false);

    internal static void RunAfterFixedStep() => Resume(endOfFrame: false, afterFixed: true);

    private static void Resume(bool endOfFrame, bool afterFixed)
    {
        if (routines.Count == 0) return;
        // Routines started while resuming wait for the next point.
        scratch.Clear();
        scratch.AddRange(routines);
        for (int i = 0; i < scratch.Count; i++)
        {
            var r = scratch[i];
            // A routine resumed earlier in this pass may have stopped this one.
            if (!r.IsRunning) continue;
            var h = r.host;
            // An inactive host ends its routines for good; they do not continue when it is
            // activated again.
            if (h != null && (h.IsDestroyed || !h.GameObject.ActiveInHierarchy))
            {
                r.Stop();
                continue;
            }
            if (r.Ready(endOfFrame, afterFixed)) r.Advance();
        }
        scratch.Clear();
        routines.RemoveAll(static r => !r.IsRunning);
    }

    private static void FireDue(PriorityQueue<DelayedCall, (double, long)> queue, double now)
    {
        // Peeks afresh each round, so a call that an action adds to this queue with zero delay
        // fires in the same loop. The small tolerance absorbs rounding in the summed clock.
        while (queue.TryPeek(out var call, out var key) && key.Item1 <= now + 1e-9)
        {
            queue.Dequeue();
            call.Fire();
        }
    }
}

/// <summary>Handle of a delayed call.</summary>
public sealed class DelayedCall
{
    private Action? action;
    private readonly EngineObject? owner;
    /// <summary>
    /// Tells a call made without an owner, which needs no check, from one whose owner must still be
    /// alive when it fires.
    /// </summary>
    private readonly bool hasOwner;

    internal DelayedCall(Action action, EngineObject? owner)
    {
        this.action = action;
        this.owner = owner;
        hasOwner = owner is not null;
    }

    public bool IsPending => action != null;

    /// <summary>
    /// The entry stays queued until its due time, when Fire finds no action and returns.
    /// </summary>
    public void Cancel() => action = null;

    internal void Fire()
    {
        var a = action;
        // Cleared before the call, so IsPending is already false inside the action.
        action = null;
        if (a == null) return;
        if (hasOwner && !EngineObject.IsAlive(owner)) return;
        // Logging the exception here lets the other due calls still run.
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, "delayed call"); }
    }
}
