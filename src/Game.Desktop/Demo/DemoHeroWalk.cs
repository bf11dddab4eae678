using System.Numerics;
using Engine;
using PbGame;

namespace Game;

/// <summary>
/// Walks the fight's local hero on a winding path at its move speed ("--walk-hero"): a scripted
/// walk for looking at what follows the hero in the window.
/// </summary>
public sealed class DemoHeroWalk : Component
{
    private float t;

    protected override void Update()
    {
        var hero = Fight.Instance?.hero;
        if (!IsAlive(hero) || hero!.isDead || hero.IsPause) return;
        float dt = Time.DeltaTime;
        t += dt;
        // Right and up in long curves, turning back every few seconds.
        var d = Vector2.Normalize(new Vector2(MathF.Cos(t * 0.45f), MathF.Sin(t * 0.9f)));
        var step = d * hero.MoveSpeed * dt;
        hero.Transform.Position += new Vector3(step, 0f);
        hero.ChangeDir(d);
        hero.PlayAction(EAction.Walk);
    }
}
