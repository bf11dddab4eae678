using Engine;

namespace Game;

/// <summary>Clears its trail when the object is hidden, so a pooled object does not draw a stale trail when reused.</summary>
public sealed class TrailRendererControl : Component
{
    public TrailRenderer? tr;

    protected override void OnDisable()
    {
        if (EngineObject.IsAlive(tr)) tr!.Clear();
    }
}
