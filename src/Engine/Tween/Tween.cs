namespace Engine;

/// <summary>
/// A timed change of some value, driven by <see cref="TweenManager"/> once per frame after the routines.
/// Made unstarted: set ease, loops and delay, then <see cref="Start"/>. The start value is read from
/// the target when the tween begins (after its delay). A tween whose target was destroyed stops
/// without touching it and without its completion callback. A subclass may arm a finished or killed
/// tween again (<see cref="Rearm"/>) once the manager has let go of it, so that a move repeated
/// often needs no new object.
/// </summary>
public abstract class Tween
{
    private enum State : byte { Created, Running, Complete, Killed }

    private State state;
    private bool begun;
    private float delayLeft;
    private float time;
    private int completedLoops;

    /// <summary>In the manager's lists (from <see cref="Start"/> until the manager drops it).</summary>
    internal bool queued;

    protected Tween(object? target, float duration)
    {
        Target = target;
        Duration = MathF.Max(0f, duration);
    }

    public object? Target { get; }
    public float Duration { get; private set; }
    public float Delay { get; private set; }
    public EaseType Ease { get; private set; } = EaseType.Linear;
    public LoopType LoopType { get; private set; } = LoopType.None;

    /// <summary>How many times it plays; -1 plays until killed. Only with a loop type other than None.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>Runs on real time instead of game time.</summary>
    public bool IgnoreTimeScale { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Started and neither finished, killed nor paused (its delay counts as playing).</summary>
    public bool IsPlaying => state == State.Running && !IsPaused;
    public bool IsStarted => state != State.Created;
    public bool IsComplete => state == State.Complete;
    public bool IsKilled => state == State.Killed;
    public int CompletedLoops => completedLoops;

    /// <summary>Runs once when the tween reaches its end (or is killed with completion).</summary>
    public Action? OnComplete { get; set; }

    public Tween SetEase(EaseType ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetLoops(int loops, LoopType type = LoopType.RestartFromBeginning)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = MathF.Max(0f, seconds);
        return this;
    }

    public Tween SetIgnoreTimeScale(bool ignore)
    {
        IgnoreTimeScale = ignore;
        return this;
    }

    public Tween SetOnComplete(Action? onComplete)
    {
        OnComplete = onComplete;
        return this;
    }

    /// <summary>Hands the tween to the manager; it moves from the next tween step on.</summary>
    public Tween Start()
    {
        if (state != State.Created) return this;
        state = State.Running;
        delayLeft = Delay;
        TweenManager.Instance.Add(this);
        return this;
    }

    /// <summary>
    /// Makes the tween as new (unstarted, default ease, loops, delay and time scale, no callback) with
    /// another duration; only when it is not playing and the manager holds it no more (a tween killed
    /// or finished leaves the manager at its next step). False, and nothing changed, otherwise.
    /// </summary>
    protected bool Rearm(float duration)
    {
        if (queued || state == State.Running) return false;
        state = State.Created;
        begun = false;
        delayLeft = 0f;
        time = 0f;
        completedLoops = 0;
        Duration = MathF.Max(0f, duration);
        Delay = 0f;
        Ease = EaseType.Linear;
        LoopType = LoopType.None;
        Loops = 1;
        IgnoreTimeScale = false;
        IsPaused = false;
        OnComplete = null;
        return true;
    }

    public void Pause() => IsPaused = true;
    public void Resume() => IsPaused = false;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end value and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (state is State.Complete or State.Killed) return;
        if (complete && IsTargetAlive)
        {
            if (!begun)
            {
                Begin();
                begun = true;
            }
            ApplyFinal(Loops < 0 ? 1 : EffectiveLoops);
            state = State.Complete;
            OnComplete?.Invoke();
            return;
        }
        state = State.Killed;
    }

    /// <summary>Is <paramref name="target"/> this tween's target, or the object that owns it?</summary>
    public virtual bool IsOn(object target) =>
        ReferenceEquals(Target, target)
        || (target is GameObject go && Target switch
        {
            Transform t => t.GameObject == go,
            Component c => c.GameObject == go,
            _ => false,
        });

    /// <summary>False once the target is destroyed; the tween then stops without touching it.</summary>
    protected virtual bool IsTargetAlive => Target switch
    {
        null => true,
        EngineObject o => EngineObject.IsAlive(o),
        Transform t => EngineObject.IsAlive(t.GameObject),
        _ => true,
    };

    /// <summary>Reads the start value from the target.</summary>
    protected abstract void Begin();

    /// <summary>Sets the target to the eased progress (0 = start value, 1 = end value; may leave 0..1).</summary>
    protected abstract void Apply(float progress);

    private int EffectiveLoops => LoopType == LoopType.None ? 1 : Loops;

    private void ApplyFinal(int loopsPlayed)
    {
        bool forward = LoopType != LoopType.PingPong || (loopsPlayed - 1) % 2 == 0;
        Apply(Easing.Evaluate(Ease, forward ? 1f : 0f));
    }

    /// <summary>Moves by one step; true when the tween is done and leaves the manager.</summary>
    internal bool Advance(float gameDelta, float realDelta)
    {
        if (state != State.Running) return true;
        if (IsPaused) return false;
        if (!IsTargetAlive)
        {
            state = State.Killed;
            return true;
        }
        float dt = IgnoreTimeScale ? realDelta : gameDelta;
        if (!begun)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return false;
            dt = -delayLeft;
            delayLeft = 0f;
            Begin();
            begun = true;
        }
        if (Duration <= 0f)
        {
            completedLoops = EffectiveLoops < 0 ? 1 : EffectiveLoops;
            return Finish();
        }
        time += dt;
        while (time >= Duration)
        {
            completedLoops++;
            if (EffectiveLoops >= 0 && completedLoops >= EffectiveLoops) return Finish();
            time -= Duration;
        }
        float u = time / Duration;
        bool backwards = LoopType == LoopType.PingPong && completedLoops % 2 == 1;
        Apply(Easing.Evaluate(Ease, backwards ? 1f - u : u));
        return false;
    }

    private bool Finish()
    {
        ApplyFinal(completedLoops);
        state = State.Complete;
        OnComplete?.Invoke();
        return true;
    }
}
