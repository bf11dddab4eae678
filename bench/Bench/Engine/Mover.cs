using Engine;

namespace Bench.EngineBench;

/// <summary>The one update component of the step benchmark: a little arithmetic on its own fields.</summary>
public sealed class Mover : Component, IAdvance
{
    public float X;
    public float Speed = 1f;

    protected override void Update() => Advance(Time.DeltaTime);

    public void Advance(float dt)
    {
        X += Speed * dt;
        if (X > 100f) X = -100f;
    }
}

/// <summary>The same step reached through an interface, as a plain loop over mixed kinds of objects would call it.</summary>
public interface IAdvance
{
    void Advance(float dt);
}
