using System.Collections;

namespace Engine;

/// <summary>
/// A behaviour attached to a <see cref="GameObject"/>. Override the steps you need; the loop only
/// visits the steps a type overrides. Steps run on the main thread in creation order.
/// </summary>
public abstract class Component : EngineObject
{
    private bool enabled = true;
    private GameObject? gameObject;
    // The object's transform, kept here: steps read it every frame, and this saves a hop through the object.
    private Transform? transform;

    internal LifecycleStage stage;
    /// <summary>True while OnEnable has run without a matching OnDisable.</summary>
    internal bool enableNotified;
    internal int order;
    internal StepMask steps;
    // Places in the world's step lists (-1: not listed).
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;

    public LifecycleStage Stage => stage;
    public bool IsAwake => stage >= LifecycleStage.Awake && stage != LifecycleStage.Destroyed;
    public bool IsStarted => stage == LifecycleStage.Started;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => transform ?? GameObject.Transform;

    /// <summary>The transform without the check (null before the component is attached); for the step walk's look-ahead.</summary>
    internal Transform? TransformOrNull => transform;

    public override string Name
    {
        get => gameObject?.Name ?? GetType().Name;
        set { if (gameObject != null) gameObject.Name = value; }
    }

    public string Tag => GameObject.Tag;

    /// <summary>Enabled flag of the component itself.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            World.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && gameObject != null && gameObject.ActiveInHierarchy && !IsDestroyed;

    internal void Attach(GameObject go)
    {
        gameObject = go;
        transform = go.Transform;
    }

    // Lifecycle steps. Wake, enable, start once, update, fixed update, late update, disable, destroy.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    /// <summary>Starts a routine hosted by this component's object; it stops when the object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scheduler.StartRoutine(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Scheduler.StopRoutines(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time unless this component is gone by then.</summary>
    public DelayedCall Invoke(Action action, float seconds) => Scheduler.Delay(seconds, action, this);

    /// <summary>Throws when a step is called on a component in the wrong stage.</summary>
    internal void Require(LifecycleStage expected, string step)
    {
        if (stage != expected)
            throw new InvalidOperationException($"{step} called out of order on '{Name}' ({GetType().Name}): stage is {stage}, expected {expected}");
    }
}

[Flags]
internal enum StepMask : byte
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}
