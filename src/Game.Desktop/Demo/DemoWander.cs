using System.Numerics;
using Engine;

namespace Game;

/// <summary>Moves its object round a small circle about where it started (the demo's monsters).</summary>
public sealed class DemoWander : Component
{
    public float radius = 0.3f;
    public float period = 2f;
    public float phase;

    private Vector3 home;

    protected override void Start() => home = Transform.LocalPosition;

    protected override void Update()
    {
        float a = (float)(Time.TimeAsDouble / Math.Max(0.1f, period) * Math.PI * 2) + phase;
        Transform.LocalPosition = home + new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius * 0.5f, 0f);
    }
}
