using Engine;

namespace Game;

// The least of the body sprite store that the fight set-up needs; the sprite store proper replaces this file.
public sealed partial class RoleSpriteManager : Component
{
    public static RoleSpriteManager? Instance { get; private set; }

    /// <summary>Highest body id the scripts asked to have loaded.</summary>
    public int maxBody;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void InitLoad(int maxBody) => this.maxBody = Math.Max(this.maxBody, maxBody);
}
