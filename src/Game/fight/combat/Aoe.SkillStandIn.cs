using Engine;

namespace Game;

// The least of a live area effect that a skill's controlled list needs (its owner, whether it is
// idle, its end); the area-effect work replaces it.
public sealed partial class Aoe : Component
{
    public int id;
    /// <summary>The owner; none while idle.</summary>
    public RoleBase? role;
    public bool IsInPool { get; set; }

    /// <summary>Ends the effect: it forgets its owner and hides.</summary>
    public void Clean()
    {
        if (IsInPool) return;
        IsInPool = true;
        role = null;
        if (IsAlive(GameObject)) GameObject.SetActive(false);
    }
}
