using System.Numerics;
using Engine;
using PbGame;

namespace Game;

/// <summary>
/// The fight's joystick window ("JoystickFight"): an on-screen stick over the lower part of the
/// screen. Each frame it steers the bound hero by the engine's move direction, in which the
/// on-screen stick, WASD, the arrow keys and the gamepad's left stick meet (a drag that begins on
/// a UI control does not steer).
/// </summary>
public sealed class UIJoystickFight : UIBase
{
    public const float WalkCheckTime = 0.3f;

    public Joystick? joystick;
    public Hero? hero;

    /// <summary>Seconds of the walking timer.</summary>
    public float walkCheckDuration;

    /// <summary>The on-screen stick's own direction, length 0..1.</summary>
    public Vector2 Direction => joystick != null ? joystick.Direction : Vector2.Zero;

    protected override void Awake()
    {
        base.Awake();
        joystick ??= GetComponentInChildren<Joystick>(includeInactive: true);
    }

    public override void Init()
    {
        if (joystick == null) Logger.LogWarning("UI_JoystickFight: 没有摇杆组件");
    }

    /// <summary>Binds the window to the hero it steers.</summary>
    public void Init(Hero hero)
    {
        this.hero = hero;
        walkCheckDuration = 0f;
    }

    public override void Clean() => Input.SetScreenStick(Vector2.Zero);

    protected override void Update() => Steer(Input.MoveDirection, Time.DeltaTime);

    /// <summary>Whether the hero may be steered: its move action open, not stunned, and alive and running (a co-op ghost still walks).</summary>
    public static bool CanMove(Hero hero)
    {
        if (!hero.enableMoveAction || hero.HasState(RoleBase.ESate.Stun)) return false;
        if (!hero.IsPause && !hero.isDead) return true;
        return hero.isDead && Fight.Instance?.fightData?.FightType == EFightType.Multiple;
    }

    /// <summary>One frame of steering with the stick direction <paramref name="stick"/>.</summary>
    public void Steer(Vector2 stick, float dt)
    {
        var h = hero;
        if (!IsAlive(h)) return;
        var body = h!.RigidBody;
        if (!CanMove(h))
        {
            if (body != null && body.Velocity.LengthSquared() >= 1e-10f)
            {
                body.Velocity = Vector2.Zero;
                h.PlayAction(EAction.Idle);
            }
            return;
        }
        var d = stick.Length() > 0.00001f ? Vector2.Normalize(stick) : Vector2.Zero;
        float x = h.operationOpposite ? -d.X : d.X;
        float s = h.MoveSpeed;
        var v = new Vector2(s * x, s * d.Y);
        bool moving = v != Vector2.Zero;
        var current = body != null ? body.Velocity : Vector2.Zero;
        if ((current - v).LengthSquared() >= 1e-10f)
        {
            if (body != null) body.Velocity = v;
            if (moving)
            {
                h.PlayAction(EAction.Walk);
                h.ChangeDir(new Vector2(x, d.Y));
            }
            else h.PlayAction(EAction.Idle);
        }
        else if (!moving && walkCheckDuration != 0f)
        {
            h.PlayAction(EAction.Idle);
            walkCheckDuration = 0f;
        }
        if (moving)
        {
            if (walkCheckDuration > 0f) walkCheckDuration -= dt;
            else walkCheckDuration = WalkCheckTime;
        }
    }
}
