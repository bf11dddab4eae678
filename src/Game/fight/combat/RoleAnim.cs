using Engine;
using PbGame;

namespace Game;

/// <summary>
/// Flips a body sprite through the four walk frames of its facing direction, or shows the standing
/// frame (walk frame 2) while idle. Frames come from <see cref="RoleSpriteManager"/>. Does not look
/// at the fight's pause.
/// </summary>
public sealed class RoleAnim : AnimBase
{
    /// <summary>Seconds each frame is shown, by action and frame: one row, action Walk.</summary>
    [LuaHidden] public static readonly float[][] actionAnimFR = [[0.1f, 0.1f, 0.1f, 0.1f]];

    [LuaHidden] public SpriteRenderer? bodySr;
    [LuaHidden] public float actionFR;
    [LuaHidden] public RoleSpriteManager? roleSpriteManager;

    [LuaHidden] public int BodyId { get; set; }
    [LuaHidden] public int ColorId { get; set; }
    public bool Play { get; set; }

    /// <summary>Multiplies every frame's time: 2 shows each frame twice as long.</summary>
    public float AnimSpeedScale { get; set; } = 1f;

    protected override void Awake()
    {
        Action = EAction.Idle;
        Dir = EDir.Down;
        Play = false;
        BodyId = 0;
        ColorId = 0;
        roleSpriteManager = RoleSpriteManager.Instance;
        AnimSpeedScale = 1f;
    }

    public void SetId(int bodyId, int colorId)
    {
        BodyId = bodyId;
        ColorId = colorId;
        if (action == EAction.Idle) actionFrameIdx = 0;
    }

    protected override void Update() => FrameStep(Time.DeltaTime);

    /// <summary>One frame of the animation: at most one frame change per step, the surplus time carried over.</summary>
    [LuaHidden]
    public void FrameStep(float dt)
    {
        if (!Play) return;
        if (action == EAction.Walk)
        {
            if (actionFrameIdx == 0)
            {
                Show(EAction.Walk, 1);
                return;
            }
            actionFR += dt;
            float limit = actionAnimFR[(int)EAction.Walk][actionFrameIdx - 1] * AnimSpeedScale;
            if (actionFR >= limit)
            {
                actionFR -= limit;
                Show(EAction.Walk, actionFrameIdx + 1);
            }
        }
        else if (action == EAction.Idle && actionFrameIdx != 2)
        {
            actionFR = 0;
            Show(EAction.Walk, 2);
        }
    }

    private void Show(EAction a, int f)
    {
        if (f == actionFrameIdx) return;
        if (f > RoleSpriteManager.ActionMaxFrames[(int)a]) f = 1;
        actionFrameIdx = f;
        var cache = roleSpriteManager;
        if (!IsAlive(cache)) cache = roleSpriteManager = RoleSpriteManager.Instance;
        var sprite = IsAlive(cache) ? cache!.GetBodySprite(BodyId, ColorId, (int)a, (int)dir, f) : null;
        if (bodySr is not null) bodySr.Sprite = sprite;
    }
}
