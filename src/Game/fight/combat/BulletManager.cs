using Engine;

namespace Game;

/// <summary>The fight scene's bullet registry; bullets and their pools come with the bullet work.</summary>
public sealed partial class BulletManager : Component
{
    public static BulletManager? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
