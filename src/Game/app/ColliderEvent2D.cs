using Engine;

namespace Game;

/// <summary>
/// Forwards the 2D trigger and contact events of the colliders on its object to callbacks that the
/// owner sets (one per field; setting replaces, null clears). An unset callback is skipped.
/// </summary>
public sealed class ColliderEvent2D : Component, ITriggerReceiver2D, ICollisionReceiver2D
{
    public Action<Collider2D>? onTriggerEnter;
    public Action<Collider2D>? onTriggerExit;
    public Action<Collision2D>? onCollisionEnter;
    public Action<Collision2D>? onCollisionExit;

    public void OnTriggerEnter2D(Collider2D other) => onTriggerEnter?.Invoke(other);

    public void OnTriggerExit2D(Collider2D other) => onTriggerExit?.Invoke(other);

    public void OnCollisionEnter2D(Collision2D collision) => onCollisionEnter?.Invoke(collision);

    public void OnCollisionExit2D(Collision2D collision) => onCollisionExit?.Invoke(collision);
}
