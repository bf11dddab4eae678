namespace Engine;

/// <summary>Which colliders a collider overlap or cast considers.</summary>
public struct ContactFilter2D
{
    public bool UseLayerMask;
    public int LayerMask;
    /// <summary>When set, <see cref="UseTriggers"/> decides whether triggers count; otherwise <see cref="Physics2D.QueriesHitTriggers"/> does.</summary>
    public bool UseTriggersSet;
    public bool UseTriggers;

    public static ContactFilter2D NoFilter => default;

    public static ContactFilter2D FromMask(int layerMask) => new() { UseLayerMask = true, LayerMask = layerMask };

    public ContactFilter2D SetLayerMask(int layerMask)
    {
        UseLayerMask = true;
        LayerMask = layerMask;
        return this;
    }

    internal readonly int Mask => UseLayerMask ? LayerMask : Physics2D.AllLayers;

    internal readonly bool Triggers => UseTriggersSet ? UseTriggers : Physics2D.QueriesHitTriggers;
}
