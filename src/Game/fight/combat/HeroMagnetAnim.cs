using Engine;

namespace Game;

/// <summary>The magnet flights of picked-up gems toward their hero; the flights come with the hero work.</summary>
public sealed partial class HeroMagnetAnim : Component
{
    public static HeroMagnetAnim? Instance { get; private set; }

    public readonly Dictionary<GameObject, bool> animDic2 = [];

    protected override void Start() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public bool HasGo(GameObject go) => animDic2.ContainsKey(go);
}
