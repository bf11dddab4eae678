/*
 * A component for tests that turns lifecycle callbacks into evidence: the one-off steps go to a
 * journal as "label.step", while the per-frame callbacks just raise counters.
 */
namespace Engine.Tests;

/// <summary>Records its lifecycle calls into a shared journal.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Static, so all probes write to one list in call order and entries outlive a test; clear it
    /// before comparing the whole list.
    /// </summary>
    public static readonly List<string> Journal = [];
    public string Label = "p";
    public Action<Probe>? OnUpdate;
    public int Updates;
    public int FixedUpdates;
    public int LateUpdates;

    private void Note(string step) => Journal.Add(Label + "." + step);

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update()
    {
        Updates++;
        OnUpdate?.Invoke(this);
    }
    protected internal override void FixedUpdate() => FixedUpdates++;
    protected internal override void LateUpdate() => LateUpdates++;
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
