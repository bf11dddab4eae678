namespace Engine;

/// <summary>
/// Implemented by components that want the trigger events of the colliders on their object (or of
/// the colliders belonging to the body on their object). Called on the main thread inside the
/// physics step, or at once when a touching collider is disabled, deactivated or destroyed.
/// </summary>
public interface ITriggerReceiver2D
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other);
}

/// <summary>Contact events between two solid colliders; see <see cref="ITriggerReceiver2D"/> for when they come.</summary>
public interface ICollisionReceiver2D
{
    void OnCollisionEnter2D(Collision2D collision);
    void OnCollisionExit2D(Collision2D collision);
}
