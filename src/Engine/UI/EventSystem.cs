using System.Numerics;

namespace Engine;

/// <summary>
/// Turns the pointer (the mouse, standing in for touch 0) into UI events once per frame, in its
/// update: enter and exit, down, up, click, begin drag, drag, end drag and scroll, each sent to the
/// top-most raycast target under the pointer, or to the first object above it that handles the kind.
/// A press that starts dragging is no longer a click. While its object is inactive or it is
/// disabled, no events are sent and <see cref="Current"/> forgets it.
/// </summary>
public sealed class EventSystem : Component
{
    private static readonly List<EventSystem> systems = [];
    private PointerEventData? pointer;
    private BaseEventData? baseData;
    private GameObject? selected;
    private bool pressed;

    /// <summary>The event system in use: the most recently enabled one still enabled.</summary>
    public static EventSystem? Current { get; private set; }

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public GameObject? CurrentSelectedGameObject => selected != null && !selected.IsDestroyed ? selected : null;

    /// <summary>The pointer as last seen (null before the first frame).</summary>
    public PointerEventData? Pointer => pointer;

    protected internal override void OnEnable()
    {
        systems.Remove(this);
        systems.Add(this);
        Current = this;
    }

    protected internal override void OnDisable()
    {
        systems.Remove(this);
        if (Current == this) Current = systems.Count > 0 ? systems[^1] : null;
        // Forget the pointer without telling anyone: nothing is sent while the system is off.
        if (pointer != null)
        {
            pointer.PointerPress = null;
            pointer.PointerDrag = null;
            pointer.PointerEnter = null;
            pointer.Dragging = false;
        }
        pressed = false;
        Input.PressOverUI = false;
    }

    internal static void ResetAll()
    {
        systems.Clear();
        Current = null;
    }

    /// <summary>Whether the pointer is over a raycast target (any pointer id: there is one pointer).</summary>
    public bool IsPointerOverGameObject(int pointerId = -1)
    {
        _ = pointerId;
        return UISystem.Raycast(Input.MousePosition, out var hit) && hit.IsValid;
    }

    /// <summary>The top-most raycast target under a screen point.</summary>
    public static bool Raycast(Vector2 screen, out RaycastResult hit) => UISystem.Raycast(screen, out hit);

    /// <summary>Selects an object (input fields take the keyboard while selected); deselects the old one first.</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        if (go == selected) return;
        var data = baseData ??= new BaseEventData(this);
        var old = selected;
        selected = null;
        data.Reset();
        if (old != null) ExecuteEvents.Execute(old, data, ExecuteEvents.Deselect);
        selected = go;
        data.Reset();
        if (go != null) ExecuteEvents.Execute(go, data, ExecuteEvents.Select);
    }

    protected internal override void Update()
    {
        var p = pointer ??= new PointerEventData(this) { PointerId = -1 };
        var pos = Input.MousePosition;
        p.Delta = pos - p.Position;
        p.Position = pos;
        p.ScrollDelta = new Vector2(0f, Input.ScrollDelta);
        UISystem.Raycast(pos, out var hit);
        p.PointerCurrentRaycast = hit;
        var over = hit.IsValid ? hit.GameObject : null;

        bool down = Input.GetMouseButtonDown(0);
        bool held = Input.GetMouseButton(0);
        bool up = Input.GetMouseButtonUp(0);

        if (down) Press(p, over);
        UpdateHover(p, over);
        if (pressed && held && !down) Move(p);
        if (pressed && (up || !held)) Release(p, over);

        if (p.ScrollDelta != Vector2.Zero && over != null)
        {
            p.Reset();
            ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.Scroll);
        }
    }

    private void Press(PointerEventData p, GameObject? over)
    {
        pressed = true;
        Input.PressOverUI = over != null;
        p.Reset();
        p.PressPosition = p.Position;
        p.PointerPressRaycast = p.PointerCurrentRaycast;
        p.EligibleForClick = true;
        p.Dragging = false;
        p.UseDragThreshold = true;
        p.Delta = Vector2.Zero;

        // Selecting follows the press: pressing elsewhere deselects.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectable != selected) SetSelectedGameObject(selectable);

        var press = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.PointerDown);
        press ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        double now = Time.UnscaledTimeAsDouble;
        if (press != null && press == p.PointerPress && now - p.ClickTime < 0.5) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;
        p.PointerPress = press;
        p.RawPointerPress = over;

        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.PointerDrag != null)
        {
            p.Reset();
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.InitializePotentialDrag);
        }
    }

    private void Move(PointerEventData p)
    {
        var drag = p.PointerDrag;
        if (drag == null || drag.IsDestroyed) return;
        if (!p.Dragging)
        {
            float threshold = p.UseDragThreshold ? PixelDragThreshold : 0f;
            if ((p.Position - p.PressPosition).LengthSquared() < threshold * threshold) return;
            p.Reset();
            ExecuteEvents.Execute(drag, p, ExecuteEvents.BeginDrag);
            p.Dragging = true;
            // The press turns into a drag: whatever took the press is released and will not click.
            if (p.PointerPress != null && p.PointerPress != drag)
            {
                p.Reset();
                ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUp);
                p.PointerPress = null;
                p.RawPointerPress = null;
            }
            p.EligibleForClick = false;
        }
        if (p.Dragging && p.IsPointerMoving)
        {
            p.Reset();
            ExecuteEvents.Execute(drag, p, ExecuteEvents.Drag);
        }
    }

    private void Release(PointerEventData p, GameObject? over)
    {
        pressed = false;
        Input.PressOverUI = false;
        var press = p.PointerPress;
        if (press != null)
        {
            p.Reset();
            ExecuteEvents.Execute(press, p, ExecuteEvents.PointerUp);
            var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (p.EligibleForClick && click != null && click == press)
            {
                p.Reset();
                ExecuteEvents.Execute(press, p, ExecuteEvents.PointerClick);
            }
        }
        if (p.PointerDrag != null && p.Dragging)
        {
            p.Reset();
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDrag);
        }
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.PointerDrag = null;
        p.Dragging = false;
    }

    private static void UpdateHover(PointerEventData p, GameObject? over)
    {
        var target = ExecuteEvents.GetEventHandler<IPointerEnterHandler>(over);
        var old = p.PointerEnter;
        if (target == old) return;
        if (old != null && !old.IsDestroyed)
        {
            p.Reset();
            ExecuteEvents.Execute(old, p, ExecuteEvents.PointerExit);
        }
        p.PointerEnter = target;
        if (target != null)
        {
            p.Reset();
            ExecuteEvents.Execute(target, p, ExecuteEvents.PointerEnter);
        }
    }
}
