using Engine;

namespace Game;

/// <summary>The fight scene's area-effect registry; area effects and their pools come with the area-effect work.</summary>
public sealed partial class AoeManager : Component
{
    public static AoeManager? Instance { get; private set; }

    /// <summary>Area effects asked for so far (the bomb item among them), until area effects exist.</summary>
    public readonly List<int> requestedAoeIds = [];

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
