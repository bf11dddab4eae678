/*
 * Drives toggles, a slider, a dropdown, an input field and a joystick through a headless host, the
 * way a player would with pointer and keys. A test builds its widget from boxes, attaches
 * listeners, steps one frame so that the widget starts, and then sends input through the fixture,
 * whose calls each advance frames. Positions are given from the canvas centre and turned into
 * screen pixels by UIFixture.At; at the default 540x960 one unit is one pixel. The results are
 * read from the widget's state, from the recorded events and, for steering, from the global Input.
 */
using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>
/// Input and Screen are shared by the whole process, so these tests must not overlap with others
/// that use them.
/// </summary>
[Collection("World")]
public sealed class WidgetTests : IDisposable
{
    private readonly UIFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Builds a 60x60 toggle centred at the given offset, with a smaller mark as its graphic. The
    /// mark is no raycast target, so a click in the middle lands on the toggle's own image. A null
    /// group leaves the toggle independent.
    /// </summary>
    private Toggle MakeToggle(string name, Vector2 at, ToggleGroup? group, bool on = false)
    {
        var rt = ui.Box(name, at, new(60, 60));
        rt.GameObject.AddComponent<Image>();
        var mark = ui.Box(name + " mark", Vector2.Zero, new(40, 40), rt.Transform);
        var t = rt.GameObject.AddComponent<Toggle>();
        t.Graphic = mark.GameObject.AddComponent<Image>();
        t.Graphic.RaycastTarget = false;
        t.IsOn = on;
        t.Group = group;
        return t;
    }

    /// <summary>
    /// Makes three toggles, 100 units apart, in one group and records their changes as text such as
    /// "a=1". The listeners are attached before the first step, because a group that must keep one
    /// on switches its first toggle on at start, and that change has to be in the list.
    /// </summary>
    private (ToggleGroup Group, Toggle[] Toggles, List<string> Changes) Group(bool allowSwitchOff)
    {
        var group = ui.Box("group", Vector2.Zero, new(10, 10)).GameObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var toggles = new[] { MakeToggle("a", new(-100, 0), group), MakeToggle("b", new(0, 0), group), MakeToggle("c", new(100, 0), group) };
        var changes = new List<string>();
        foreach (var t in toggles)
        {
            var name = t.Name;
            t.OnValueChanged.AddListener(on => changes.Add($"{name}={(on ? 1 : 0)}"));
        }
        ui.Step();
        return (group, toggles, changes);
    }

    /// <summary>
    /// One digit per toggle in array order, so "001" means that just the third is on.
    /// </summary>
    private static string States(Toggle[] ts) => string.Concat(ts.Select(t => t.IsOn ? "1" : "0"));

    [Fact]
    public void AGroupThatMustKeepOneOnStartsWithTheFirstAndSwitchesOnClick()
    {
        var (_, ts, changes) = Group(allowSwitchOff: false);
        Assert.Equal("100", States(ts));
        // The third toggle is centred at x = 100, so this click turns it on and the group turns
        // the first one off. The list below fixes the order: "a=0" is reported before "c=1".
        ui.Click(ui.At(new(100, 0)));
        Assert.Equal("001", States(ts));
        // The group turned its first toggle on when it started.
        Assert.Equal(["a=1", "a=0", "c=1"], changes);
        // Clicking the toggle that is on keeps it on.
        ui.Click(ui.At(new(100, 0)));
        Assert.Equal("001", States(ts));
        Assert.Equal(0f, ts[0].Graphic!.Tint.A);
        Assert.Equal(1f, ts[2].Graphic!.Tint.A);
    }

    [Fact]
    public void AGroupThatAllowsSwitchingOffMayHaveNoneOn()
    {
        var (group, ts, _) = Group(allowSwitchOff: true);
        Assert.Equal("000", States(ts));
        ui.Click(ui.At(new(0, 0)));
        Assert.Equal("010", States(ts));
        // A second click on the same toggle turns it off, which this group permits, so none is
        // left on.
        ui.Click(ui.At(new(0, 0)));
        Assert.Equal("000", States(ts));
        Assert.False(group.AnyTogglesOn());

        // Setting IsOn from code obeys the group as well: the third toggle displaces the first.
        ts[0].IsOn = true;
        ts[2].IsOn = true;
        Assert.Equal("001", States(ts));
        Assert.Same(ts[2], Assert.Single(group.ActiveToggles()));
    }

    [Fact]
    public void TogglesOutsideAGroupAreIndependentAndQuietWithoutNotify()
    {
        var a = MakeToggle("a", new(-100, 0), null);
        var b = MakeToggle("b", new(100, 0), null);
        int changes = 0;
        a.OnValueChanged.AddListener(_ => changes++);
        ui.Step();
        ui.Click(ui.At(new(-100, 0)));
        // This click changes b, which has no listener, so the count stays at the one change of a.
        // Switching a off without notify must leave it there too.
        ui.Click(ui.At(new(100, 0)));
        Assert.True(a.IsOn && b.IsOn);
        a.SetIsOnWithoutNotify(false);
        Assert.Equal(1, changes);
        Assert.False(a.IsOn);
    }

    [Fact]
    public void SliderFollowsThePointerAndMovesItsFillAndHandle()
    {
        var rt = ui.Box("slider", Vector2.Zero, new(400, 40));
        rt.GameObject.AddComponent<Image>();
        // The fill stretches over the whole slider at zero extra size, so the slider sizes it
        // through its anchors alone. The handle keeps a width of 30 and is moved by its horizontal
        // anchors.
        var fill = UIFixture.Element("fill", rt.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        fill.GameObject.AddComponent<Image>();
        var handle = UIFixture.Element("handle", rt.Transform, Vector2.Zero, new(0, 1), new(0.5f, 0.5f), Vector2.Zero, new(30, 0));
        handle.GameObject.AddComponent<Image>();
        var slider = rt.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);
        ui.Step();

        // The slider spans -200 to 200, so -80 is 120 / 400 = 0.3 of the way, which is 3 on a
        // range of 0 to 10.
        ui.Press(ui.At(new(-80, 0)));
        Assert.Equal(3f, slider.Value);
        // 350 / 400 of the range is 8.75, rounded to 9 because of WholeNumbers. The next move, to
        // 400, lies beyond the right end and is clamped to 10, and the release adds no further
        // event.
        ui.MoveTo(ui.At(new(150, 0)));
        ui.MoveTo(ui.At(new(400, 0)));
        ui.Release();
        Assert.Equal(10f, slider.Value);
        Assert.Equal([3f, 9f, 10f], seen);
        Assert.Equal(Vector2.One, fill.AnchorMax);
        Assert.Equal(1f, handle.AnchorMin.X);

        slider.Direction = SliderDirection.RightToLeft;
        slider.Value = 2;
        // From right to left a value of 2 fills the last fifth, so the left anchor moves to 1 -
        // 0.2 = 0.8.
        Assert.Equal(new Vector2(0.8f, 0f), fill.AnchorMin);
    }

    [Fact]
    public void DropdownListsItsOptionsAndAPickedOneBecomesTheCaption()
    {
        var rt = ui.Box("dropdown", new(0, 200), new(300, 50));
        rt.GameObject.AddComponent<Image>();
        var caption = ui.Box("caption", Vector2.Zero, new(300, 50), rt.Transform);
        var dd = rt.GameObject.AddComponent<Dropdown>();
        dd.CaptionText = caption.GameObject.AddComponent<Text>();
        dd.CaptionText.RaycastTarget = false;
        dd.ItemHeight = 40;
        dd.AddOptions(["一", "二", "三"]);
        var picked = new List<int>();
        dd.OnValueChanged.AddListener(picked.Add);
        ui.Step();
        Assert.Equal("一", dd.CaptionText.Text);

        ui.Click(ui.At(new(0, 200)));
        Assert.True(dd.IsExpanded);
        ui.Step();
        // The list hangs below the widget: the third item's middle is 25 + 2.5 items down.
        ui.Click(ui.At(new(0, 200 - 25 - 100)));
        Assert.False(dd.IsExpanded);
        Assert.Equal([2], picked);
        Assert.Equal("三", dd.CaptionText.Text);

        // A press beside the open list closes it and changes nothing.
        ui.Click(ui.At(new(0, 200)));
        ui.Step();
        // The widget and its list reach from -150 to 150 across, so x = 240 misses both.
        ui.Click(ui.At(new(240, -300)));
        Assert.False(dd.IsExpanded);
        Assert.Equal([2], picked);
    }

    [Fact]
    public void InputFieldFiltersTypingAndEndsTheEditOnEnterOrRestoresOnEscape()
    {
        var rt = ui.Box("field", Vector2.Zero, new(300, 60));
        rt.GameObject.AddComponent<Image>();
        var field = rt.GameObject.AddComponent<MeshInputField>();
        var label = ui.Box("text", Vector2.Zero, new(300, 60), rt.Transform);
        field.TextComponent = label.GameObject.AddComponent<MeshText>();
        field.TextComponent.RaycastTarget = false;
        var hint = ui.Box("hint", Vector2.Zero, new(300, 60), rt.Transform);
        field.Placeholder = hint.GameObject.AddComponent<MeshText>();
        field.ContentType = InputContentType.Password;
        var ended = new List<string>();
        var submitted = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        field.OnSubmit.AddListener(submitted.Add);
        ui.Step();
        Assert.True(field.Placeholder.Enabled);

        // The click gives the field the focus that the typed text and keys below depend on.
        ui.Click(ui.At(Vector2.Zero));
        ui.TypeNext = "密码ab";
        ui.Step();
        // The label shows one star for each of the four characters, while Text keeps what was
        // typed.
        Assert.Equal("****", field.TextComponent.Text);
        Assert.False(field.Placeholder.Enabled);
        // KeyNext holds a key for one frame only, so each key needs its own step. Backspace
        // removes the "b" before Return submits.
        ui.KeyNext = KeyCode.Backspace;
        ui.Step();
        ui.KeyNext = KeyCode.Return;
        ui.Step();
        Assert.Equal("密码a", field.Text);
        Assert.Equal(["密码a"], submitted);
        Assert.Equal(["密码a"], ended);
        Assert.False(field.IsFocused);

        ui.Click(ui.At(Vector2.Zero));
        ui.TypeNext = "zz";
        ui.Step();
        ui.KeyNext = KeyCode.Escape;
        ui.Step();
        Assert.Equal("密码a", field.Text);
        // Escape drops "zz" and still raises OnEndEdit, this time with the restored text.
        Assert.Equal(["密码a", "密码a"], ended);
    }

    [Fact]
    public void JoystickGivesAClampedDirectionAndFeedsTheMoveDirection()
    {
        var area = ui.Box("area", Vector2.Zero, new(400, 400));
        // The clear image gives the whole area a surface to press. Base and knob ignore raycasts,
        // so presses over them reach the stick too.
        area.GameObject.AddComponent<Image>().Color = Color.Clear;
        var bg = ui.Box("bg", new(0, -100), new(200, 200), area.Transform);
        bg.GameObject.AddComponent<Image>().RaycastTarget = false;
        var knob = ui.Box("knob", Vector2.Zero, new(80, 80), bg.Transform);
        knob.GameObject.AddComponent<Image>().RaycastTarget = false;
        var stick = area.GameObject.AddComponent<Joystick>();
        stick.Background = bg;
        stick.Handle = knob;
        stick.Radius = 100;
        ui.Step();

        // The floating base jumps under the press; dragging 50 right gives half a unit.
        ui.Press(ui.At(new(50, 50)));
        Assert.Equal(Vector2.Zero, stick.Direction);
        ui.MoveTo(ui.At(new(100, 50)));
        Assert.Equal(0.5f, stick.Direction.X, 3);
        Assert.Equal(0.5f, Input.MoveDirection.X, 3);
        // This is 300 above the press and outside the area, yet the drag goes on. The direction is
        // cut to length 1 and the knob stops at the radius of 100.
        ui.MoveTo(ui.At(new(50, 350)));
        Assert.Equal(1f, stick.Direction.Length(), 3);
        Assert.Equal(new Vector2(0, 100), knob.AnchoredPosition);
        // Keys win over the stick.
        Input.SetKey(KeyCode.A, true);
        Assert.Equal(new Vector2(-1, 0), Input.MoveDirection);
        // The key was set directly and not through KeyNext, so the fixture does not let go of it
        // and the test must.
        Input.SetKey(KeyCode.A, false);

        ui.Release();
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Equal(Vector2.Zero, Input.ScreenStick);
        // Releasing returns the base from under the finger to where it stood before the press.
        Assert.Equal(new Vector2(0, -100), bg.AnchoredPosition);
    }

    [Fact]
    public void ADragThatBeganOnTheUIDoesNotSteer()
    {
        var panel = ui.Box("panel", Vector2.Zero, new(200, 200));
        panel.GameObject.AddComponent<Image>();
        ui.Step();
        // The drag starts on the panel, which covers -100 to 100, and is left held, because the
        // direction has to be read before the release.
        ui.Drag(ui.At(Vector2.Zero), new(100, 0), steps: 2, release: false);
        Assert.Equal(Vector2.Zero, Input.MoveDirection);
        ui.Release();
        // Starting 300 above the centre misses the panel, so the same movement now steers at full
        // strength to the right.
        ui.Drag(ui.At(new(0, 300)), new(100, 0), steps: 2, release: false);
        Assert.Equal(new Vector2(1, 0), Input.MoveDirection);
        ui.Release();
    }
}
