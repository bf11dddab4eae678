using System.Numerics;
using Engine;

namespace Game;

/// <summary>The demo scene's hero: walks with the move direction (keys, stick or a mouse drag) inside a box.</summary>
public sealed class DemoHero : Component
{
    public float speed = 2.5f;
    public Rect bounds = new(-2.4f, -3.8f, 4.8f, 6.4f);

    private SpriteRenderer? body;

    protected override void Awake() => body = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        var dir = Input.MoveDirection;
        if (dir == Vector2.Zero) return;
        var p = Transform.Position + new Vector3(dir * speed * Time.DeltaTime, 0f);
        p.X = Math.Clamp(p.X, bounds.XMin, bounds.XMax);
        p.Y = Math.Clamp(p.Y, bounds.YMin, bounds.YMax);
        Transform.Position = p;
        if (body != null && dir.X != 0f) body.FlipX = dir.X < 0f;
    }
}
