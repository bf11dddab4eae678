using System.Numerics;

namespace Engine;

/// <summary>Phase of a touch (the mouse stands in for touch 0).</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// Input state of the current frame. The back end writes it once per frame before the loop runs
/// (<see cref="BeginFrame"/> then the setters); game code reads it. Screen positions are in pixels
/// with the origin at the bottom left, y up.
/// </summary>
public static class Input
{
    private static readonly bool[] held = new bool[(int)KeyCode.Count];
    private static readonly bool[] pressed = new bool[(int)KeyCode.Count];
    private static readonly bool[] released = new bool[(int)KeyCode.Count];
    private static readonly bool[] mouseHeld = new bool[3];
    private static readonly bool[] mouseDown = new bool[3];
    private static readonly bool[] mouseUp = new bool[3];
    private static Vector2 lastMouse;
    private static Vector2 dragStart;
    private static bool dragging;

    public static Vector2 MousePosition { get; private set; }
    public static Vector2 MouseDelta { get; private set; }
    public static float ScrollDelta { get; private set; }
    /// <summary>Characters typed this frame, for text fields.</summary>
    public static string InputString { get; private set; } = string.Empty;
    /// <summary>Left stick of the first gamepad, each axis -1..1, y up.</summary>
    public static Vector2 GamepadLeftStick { get; private set; }
    /// <summary>When false every query answers "nothing pressed" (tests, editor panels).</summary>
    public static bool Enabled { get; set; } = true;
    /// <summary>Distance in pixels a held mouse must travel before it counts as a drag direction.</summary>
    public static float DragThreshold { get; set; } = 12f;

    public static bool GetKey(KeyCode k) => Enabled && held[(int)k];
    public static bool GetKeyDown(KeyCode k) => Enabled && pressed[(int)k];
    public static bool GetKeyUp(KeyCode k) => Enabled && released[(int)k];
    public static bool AnyKey
    {
        get
        {
            if (!Enabled) return false;
            foreach (var h in held) if (h) return true;
            return mouseHeld[0] || mouseHeld[1] || mouseHeld[2];
        }
    }

    public static bool GetMouseButton(int b) => Enabled && (uint)b < 3 && mouseHeld[b];
    public static bool GetMouseButtonDown(int b) => Enabled && (uint)b < 3 && mouseDown[b];
    public static bool GetMouseButtonUp(int b) => Enabled && (uint)b < 3 && mouseUp[b];

    /// <summary>Touches this frame; the left mouse button is touch 0.</summary>
    public static int TouchCount => Enabled && (mouseHeld[0] || mouseUp[0]) ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        var phase = mouseDown[0] ? TouchPhase.Began : mouseUp[0] ? TouchPhase.Ended : MouseDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(0, MousePosition, MouseDelta, phase);
    }

    /// <summary>Direction of the on-screen stick (each axis -1..1, y up), written by the UI joystick.</summary>
    public static Vector2 ScreenStick { get; private set; }

    /// <summary>Set while the left button's press began over a UI target: such a drag does not steer.</summary>
    internal static bool PressOverUI { get; set; }

    public static void SetScreenStick(Vector2 stick) => ScreenStick = stick;

    /// <summary>
    /// Unit-or-shorter move direction from WASD, the arrows, the on-screen stick, the gamepad stick,
    /// or a left-mouse drag (from where the press began, unless it began on the UI). Zero when nothing steers.
    /// </summary>
    public static Vector2 MoveDirection
    {
        get
        {
            if (!Enabled) return Vector2.Zero;
            var v = Vector2.Zero;
            if (held[(int)KeyCode.W] || held[(int)KeyCode.UpArrow]) v.Y += 1;
            if (held[(int)KeyCode.S] || held[(int)KeyCode.DownArrow]) v.Y -= 1;
            if (held[(int)KeyCode.D] || held[(int)KeyCode.RightArrow]) v.X += 1;
            if (held[(int)KeyCode.A] || held[(int)KeyCode.LeftArrow]) v.X -= 1;
            if (v != Vector2.Zero) return Vector2.Normalize(v);
            if (ScreenStick != Vector2.Zero)
                return ScreenStick.LengthSquared() > 1f ? Vector2.Normalize(ScreenStick) : ScreenStick;
            if (GamepadLeftStick.LengthSquared() > 0.04f)
                return GamepadLeftStick.LengthSquared() > 1f ? Vector2.Normalize(GamepadLeftStick) : GamepadLeftStick;
            if (dragging && !PressOverUI)
            {
                var d = MousePosition - dragStart;
                if (d.Length() >= DragThreshold) return Vector2.Normalize(d);
            }
            return Vector2.Zero;
        }
    }

    /// <summary>Clears the per-frame edges; the back end calls it before writing this frame's state.</summary>
    public static void BeginFrame()
    {
        Array.Clear(pressed);
        Array.Clear(released);
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        ScrollDelta = 0;
        InputString = string.Empty;
    }

    public static void SetKey(KeyCode k, bool down)
    {
        int i = (int)k;
        if ((uint)i >= held.Length) return;
        if (down && !held[i]) pressed[i] = true;
        if (!down && held[i]) released[i] = true;
        held[i] = down;
    }

    public static void SetMouse(Vector2 position, bool left, bool right, bool middle, float scroll)
    {
        MousePosition = position;
        MouseDelta = position - lastMouse;
        lastMouse = position;
        SetButton(0, left);
        SetButton(1, right);
        SetButton(2, middle);
        ScrollDelta = scroll;
        if (mouseDown[0]) { dragging = true; dragStart = position; }
        if (!mouseHeld[0]) dragging = false;
    }

    private static void SetButton(int b, bool down)
    {
        if (down && !mouseHeld[b]) mouseDown[b] = true;
        if (!down && mouseHeld[b]) mouseUp[b] = true;
        mouseHeld[b] = down;
    }

    public static void SetGamepadStick(Vector2 stick) => GamepadLeftStick = stick;

    public static void AddTypedText(string text) => InputString += text;

    public static void Reset()
    {
        Array.Clear(held);
        Array.Clear(mouseHeld);
        BeginFrame();
        MousePosition = Vector2.Zero;
        MouseDelta = Vector2.Zero;
        lastMouse = Vector2.Zero;
        GamepadLeftStick = Vector2.Zero;
        ScreenStick = Vector2.Zero;
        PressOverUI = false;
        dragging = false;
        Enabled = true;
    }
}
