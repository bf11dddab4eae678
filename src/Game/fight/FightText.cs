using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// A floating damage number: the text component of its template, popped from scale 0 to 1 in
/// 0.1 s while it rises 0.1 in its parent's space over 0.3 s; then it goes back to the enemy
/// manager's pool of its kind. Reused, so a shown number allocates nothing.
/// </summary>
public sealed class FightText : Component
{
    public const float PopDuration = 0.1f;
    public const float RiseDuration = 0.3f;
    public const float RiseHeight = 0.1f;

    /// <summary>The text component; the template's own when not set.</summary>
    public TextMesh? text;

    private EnemyManager? owner;
    private bool isCrit;
    private bool running;
    private float time;
    private Vector3 startLocal;

    public bool IsRunning => running;

    protected override void Awake() => text ??= GameObject.GetComponentInChildren<TextMesh>(true);

    /// <summary>Starts the number at <paramref name="worldPos"/>.</summary>
    public void Show(EnemyManager owner, bool isCrit, string value, Vector3 worldPos)
    {
        this.owner = owner;
        this.isCrit = isCrit;
        text ??= GameObject.GetComponentInChildren<TextMesh>(true);
        if (text is not null) text.Text = value;
        Transform.Position = worldPos;
        Transform.LocalScale = Vector3.Zero;
        startLocal = Transform.LocalPosition;
        time = 0f;
        running = true;
    }

    protected override void Update() => Step(Time.DeltaTime);

    /// <summary>Advances the pop and the rise; at the end of the rise the number goes back to its pool.</summary>
    public void Step(float dt)
    {
        if (!running) return;
        time += dt;
        var t = Transform;
        float pop = MathF.Min(1f, time / PopDuration);
        var scale = new Vector3(pop, pop, pop);
        // Once popped the scale holds: thousands of numbers rise at once, each write marks the text under it.
        if (t.LocalScale != scale) t.LocalScale = scale;
        float rise = MathF.Min(1f, time / RiseDuration);
        t.LocalPosition = startLocal + new Vector3(0f, RiseHeight * rise, 0f);
        if (time < RiseDuration) return;
        running = false;
        if (owner is not null && IsAlive(owner)) owner.AddPool_FightText(isCrit, GameObject);
        else GameObject.SetActive(false);
    }
}
