using System.Collections;

namespace Engine;

/// <summary>
/// A routine hosted by a component: an iterator resumed by the loop after what it yields.
/// Yield null for the next frame, a <see cref="WaitForSeconds"/>, <see cref="WaitForEndOfFrame"/>,
/// another iterator (run nested), another <see cref="Routine"/> (wait for it) or any <see cref="IWait"/>.
/// </summary>
public sealed class Routine : IWait
{
    private readonly Stack<IEnumerator> stack = new(2);
    internal Component? host;
    internal WaitKind wait;
    internal double resumeAt;
    internal IWait? waitOn;
    internal int resumeFrame;

    internal Routine(Component? host, IEnumerator body)
    {
        this.host = host;
        stack.Push(body);
    }

    public bool IsRunning { get; private set; } = true;

    /// <summary>True while the routine still runs; lets one routine wait for another.</summary>
    public bool KeepWaiting => IsRunning;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        stack.Clear();
        waitOn = null;
        host = null;
    }

    /// <summary>Whether the wait it is in has ended at this point of the frame.</summary>
    internal bool Ready(bool endOfFrame, bool afterFixed)
    {
        switch (wait)
        {
            case WaitKind.NextFrame: return !endOfFrame && !afterFixed && Time.FrameCount >= resumeFrame;
            case WaitKind.Seconds: return !endOfFrame && !afterFixed && Time.TimeAsDouble >= resumeAt - 1e-9;
            case WaitKind.RealSeconds: return !endOfFrame && !afterFixed && Time.UnscaledTimeAsDouble >= resumeAt - 1e-9;
            case WaitKind.EndOfFrame: return endOfFrame;
            case WaitKind.FixedStep: return afterFixed;
            case WaitKind.Condition:
                if (endOfFrame || afterFixed) return false;
                return !(waitOn?.KeepWaiting ?? false);
            default: return !endOfFrame && !afterFixed;
        }
    }

    /// <summary>Runs until the next wait or the end. Exceptions end the routine and are logged.</summary>
    internal void Advance()
    {
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"routine on '{host?.Name ?? "(none)"}'");
                Stop();
                return;
            }
            // The body stopped its own routine (for example by deactivating its host): nothing is left to run.
            if (!IsRunning) return;
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            if (SetWait(top.Current)) return;
        }
        if (stack.Count == 0) Stop();
    }

    /// <summary>Returns true when the routine must wait; false to keep running now.</summary>
    private bool SetWait(object? yielded)
    {
        waitOn = null;
        switch (yielded)
        {
            case null:
                wait = WaitKind.NextFrame;
                resumeFrame = Time.FrameCount + 1;
                return true;
            case WaitForSeconds s:
                wait = WaitKind.Seconds;
                resumeAt = Time.TimeAsDouble + s.Seconds;
                return true;
            case WaitForSecondsRealtime r:
                wait = WaitKind.RealSeconds;
                resumeAt = Time.UnscaledTimeAsDouble + r.Seconds;
                return true;
            case WaitForEndOfFrame:
                wait = WaitKind.EndOfFrame;
                return true;
            case WaitForFixedUpdate:
                wait = WaitKind.FixedStep;
                return true;
            case IEnumerator nested:
                stack.Push(nested);
                return false;
            case IWait w:
                if (!w.KeepWaiting) return false;
                wait = WaitKind.Condition;
                waitOn = w;
                return true;
            default:
                wait = WaitKind.NextFrame;
                resumeFrame = Time.FrameCount + 1;
                return true;
        }
    }
}

internal enum WaitKind : byte
{
    NextFrame,
    Seconds,
    RealSeconds,
    EndOfFrame,
    FixedStep,
    Condition,
}
