using Engine;

namespace Game;

// The least of the effect pool that the fight set-up needs; the effect pool proper replaces this file.
public sealed partial class EffectManager : Component
{
    public static EffectManager? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
