namespace Engine.Tests.Physics;

/// <summary>Writes every trigger and contact event of its object into a shared journal.</summary>
public sealed class ContactRecorder : Component, ITriggerReceiver2D, ICollisionReceiver2D
{
    public static readonly List<string> Journal = [];
    /// <summary>When set, events are only counted (no strings), for allocation checks.</summary>
    public static bool Silent;
    public static int Count;
    public Action<Collider2D>? OnEnter;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (Silent) { Count++; return; }
        Journal.Add($"{Name} enter {other.Name}");
        OnEnter?.Invoke(other);
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        if (Silent) { Count++; return; }
        Journal.Add($"{Name} exit {other.Name}");
    }

    public void OnCollisionEnter2D(Collision2D collision) => Journal.Add($"{Name} hit {collision.Collider.Name} (own {collision.OtherCollider.Name})");

    public void OnCollisionExit2D(Collision2D collision) => Journal.Add($"{Name} unhit {collision.Collider.Name}");
}
