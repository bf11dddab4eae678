using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The fight's joystick window ("JoystickFight"): an on-screen stick over the lower part of the
/// screen. Its direction goes into the engine's move direction with the keys and the gamepad.
/// </summary>
public sealed class UIJoystickFight : UIBase
{
    public Joystick? joystick;
    public Hero? hero;

    /// <summary>Seconds of the walking timer.</summary>
    public float walkCheckDuration;

    /// <summary>The stick's direction, length 0..1.</summary>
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
}
