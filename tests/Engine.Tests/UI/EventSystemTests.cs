/*
 * Checks pointer input from the gesture to the component that receives it: which target is hit,
 * how events bubble, when a press turns into a drag, and how buttons and input fields react. A
 * typical test builds boxes on the fixture's canvas, steps a frame, plays a gesture and compares
 * the ordered event names kept by a recorder. Box positions and the points given to At are both
 * measured from the canvas centre. xUnit creates a new instance for each test, so none inherits
 * another's fixture or recorded events.
 */
using System.Numerics;

namespace Engine.Tests.UI;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which these tests need because they go
/// through static state such as EventSystem.Current and Log.
/// </summary>
[Collection("World")]
public sealed class EventSystemTests : IDisposable
{
    private readonly UIFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>An image that records its events.</summary>
    private EventRecorder Target(string name, Vector2 at, Vector2 size, Transform? parent = null)
    {
        // The Image gives the box something a pointer can hit; the recorder on the same object
        // then handles the events without any bubbling.
        var rt = ui.Box(name, at, size, parent);
        rt.GameObject.AddComponent<Image>();
        return rt.GameObject.AddComponent<EventRecorder>();
    }

    [Fact]
    public void PressAndReleaseReachOnlyTheTopMostTarget()
    {
        // Below spans x -100 to 100 and above spans -50 to 150, so x = 60 lies in both while x =
        // -80 lies in below alone.
        var below = Target("below", Vector2.Zero, new(200, 200));
        var above = Target("above", new(50, 0), new(200, 200));
        ui.Step();

        ui.Click(ui.At(new(60, 0)));
        Assert.Equal(["down", "up", "click"], above.Events);
        Assert.Empty(below.Events);

        ui.Click(ui.At(new(-80, 0)));
        Assert.Equal(["down", "up", "click"], below.Events);
    }

    [Fact]
    public void EventsBubbleToTheFirstParentThatHandlesThem()
    {
        var parent = Target("parent", Vector2.Zero, new(300, 300));
        // The child has an Image but no handler, so it takes the hit and the events must climb to
        // the recorder on its parent.
        var child = ui.Box("child", Vector2.Zero, new(100, 100), parent.Transform);
        child.GameObject.AddComponent<Image>();
        ui.Step();

        ui.Click(ui.At(Vector2.Zero));
        Assert.Equal(["down", "up", "click"], parent.Events);
    }

    [Fact]
    public void NothingIsSentWhileTheEventSystemIsOffOrItsObjectInactive()
    {
        var t = Target("t", Vector2.Zero, new(200, 200));
        ui.Step();
        ui.EventSystem.GameObject.SetActive(false);
        ui.Click(ui.At(Vector2.Zero));
        ui.Drag(ui.At(Vector2.Zero), new(0, 80));
        Assert.Empty(t.Events);
        Assert.Null(EventSystem.Current);

        // Turns the object back on before disabling the component, so that each switch is tested
        // by itself.
        ui.EventSystem.GameObject.SetActive(true);
        ui.EventSystem.Enabled = false;
        ui.Click(ui.At(Vector2.Zero));
        Assert.Empty(t.Events);

        ui.EventSystem.Enabled = true;
        ui.Click(ui.At(Vector2.Zero));
        // Exactly one click's worth of events also proves that the earlier gestures were dropped,
        // not queued for later delivery.
        Assert.Equal(["down", "up", "click"], t.Events);
    }

    [Fact]
    public void SwitchingOffMidPressSendsNoReleaseAndNoClickAfterwards()
    {
        var t = Target("t", Vector2.Zero, new(200, 200));
        ui.Step();
        ui.Press(ui.At(Vector2.Zero));
        ui.EventSystem.GameObject.SetActive(false);
        // This frame lets the system run through its inactive state while the button is still
        // held; the release then comes after reactivation and must find no press to finish.
        ui.Step();
        ui.EventSystem.GameObject.SetActive(true);
        ui.Release();
        Assert.Equal(["down"], t.Events);
    }

    [Fact]
    public void HiddenAndNonBlockingTargetsLetHitsThrough()
    {
        var below = Target("below", Vector2.Zero, new(200, 200));
        // Same rectangle as below but created later, so it lies on top and would take the hits if
        // it were not let through.
        var above = Target("above", Vector2.Zero, new(200, 200));
        var group = above.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        ui.Step();
        ui.Click(ui.At(Vector2.Zero));
        Assert.Empty(above.Events);
        Assert.Equal(["down", "up", "click"], below.Events);

        // Blocking is restored first, so in the second half the image's own RaycastTarget flag is
        // the sole reason the hit passes through.
        group.BlocksRaycasts = true;
        above.GetComponent<Image>()!.RaycastTarget = false;
        below.Events.Clear();
        ui.Click(ui.At(Vector2.Zero));
        Assert.Empty(above.Events);
        Assert.Equal(["down", "up", "click"], below.Events);
    }

    [Fact]
    public void MasksHideTargetsOutsideThem()
    {
        var view = ui.Box("view", Vector2.Zero, new(100, 100));
        view.GameObject.AddComponent<Mask>();
        // Inner covers y -50 to 150 but the view ends at 50. Back covers y 100 to 200, so y = 120
        // is inside both rectangles and only the mask decides between them.
        var inner = Target("inner", new(0, 50), new(100, 200), view.Transform);
        var back = Target("back", new(0, 150), new(100, 100));
        // Puts back behind the view; otherwise it would win at y = 120 by draw order and the mask
        // would not be tested.
        back.Transform.SetSiblingIndex(0);
        ui.Step();

        // Inside the view the inner target is hit; above the view it is masked and the one behind takes it.
        ui.Click(ui.At(new(0, 40)));
        Assert.Equal(["down", "up", "click"], inner.Events);
        ui.Click(ui.At(new(0, 120)));
        Assert.Equal(["down", "up", "click"], back.Events);
        Assert.Equal(3, inner.Events.Count);
    }

    [Fact]
    public void DraggingPastTheThresholdBeginsADragAndCancelsTheClick()
    {
        var t = Target("t", Vector2.Zero, new(300, 300));
        ui.Step();
        // Five units stay under the drag threshold, so the gesture still counts as a click.
        ui.Drag(ui.At(Vector2.Zero), new(0, 5), steps: 2);
        Assert.Equal(["down", "up", "click"], t.Events);

        t.Events.Clear();
        ui.Drag(ui.At(Vector2.Zero), new(0, 60), steps: 3);
        // Three moves give three drags after one begin, so the first move both starts the drag and
        // reports it. The up comes before the end, and no click follows.
        Assert.Equal(["down", "begin", "drag", "drag", "drag", "up", "end"], t.Events);
    }

    [Fact]
    public void ReleasingElsewhereGivesUpButNoClick()
    {
        var a = Target("a", new(-150, 0), new(100, 100));
        var b = Target("b", new(150, 0), new(100, 100));
        ui.Step();
        ui.Press(ui.At(new(-150, 0)));
        // The press stays with a: it drags a, and releasing over b clicks nothing.
        ui.MoveTo(ui.At(new(150, 0)));
        ui.Release();
        Assert.Equal(["down", "begin", "drag", "up", "end"], a.Events);
        Assert.Empty(b.Events);
    }

    [Fact]
    public void ThePointerIsOverUIOnlyAboveATarget()
    {
        Target("t", Vector2.Zero, new(100, 100));
        ui.MoveTo(ui.At(Vector2.Zero));
        Assert.True(ui.EventSystem.IsPointerOverGameObject());
        // The target spans -50 to 50 on both axes, so this point is clear of it.
        ui.MoveTo(ui.At(new(200, 200)));
        Assert.False(ui.EventSystem.IsPointerOverGameObject());
    }

    [Fact]
    public void ButtonsClickOnlyWhileInteractable()
    {
        var rt = ui.Box("button", Vector2.Zero, new(160, 60));
        rt.GameObject.AddComponent<Image>();
        var button = rt.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Step();
        ui.Click(ui.At(Vector2.Zero));
        Assert.Equal(1, clicks);

        button.Interactable = false;
        ui.Click(ui.At(Vector2.Zero));
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);

        // The button's own flag is restored so that the group on the canvas, an ancestor, is what
        // blocks the last click.
        button.Interactable = true;
        var group = ui.Canvas.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        ui.Click(ui.At(Vector2.Zero));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AListenerThatThrowsIsLoggedAndTheOthersStillRun()
    {
        var rt = ui.Box("button", Vector2.Zero, new(160, 60));
        rt.GameObject.AddComponent<Image>();
        var button = rt.GameObject.AddComponent<Button>();
        int after = 0;
        // The throwing listener is added first, so the counter can rise only if the exception is
        // contained to its own call.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => after++);
        var logged = new List<LogEntry>();
        Action<LogEntry> record = logged.Add;
        Log.Subscribe(record);
        ui.Step();
        ui.Click(ui.At(Vector2.Zero));
        // Unsubscribing before the assertions keeps a failed one from leaving this recorder
        // attached to the static log.
        Log.Unsubscribe(record);
        Assert.Equal(1, after);
        Assert.Contains(logged, e => e.Message.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void PressingElsewhereEndsTheEditOfAnInputField()
    {
        var rt = ui.Box("field", Vector2.Zero, new(300, 60));
        rt.GameObject.AddComponent<Image>();
        var field = rt.GameObject.AddComponent<InputField>();
        var label = ui.Box("text", Vector2.Zero, new(300, 60), rt.Transform);
        field.TextComponent = label.GameObject.AddComponent<Text>();
        // The label covers the whole field; with its raycast off, presses land on the field's own
        // Image.
        field.TextComponent.RaycastTarget = false;
        field.CharacterLimit = 5;
        field.ContentType = InputContentType.IntegerNumber;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        ui.Step();

        ui.Click(ui.At(Vector2.Zero));
        Assert.True(field.IsFocused);
        ui.TypeNext = "-12a345678";
        ui.Step();
        // The letter is rejected and the limit of five counts the minus sign: "-12a345678" becomes
        // "-12345678", then "-1234".
        Assert.Equal("-1234", field.Text);
        Assert.Equal("-1234", field.TextComponent.Text);

        // The field spans y -30 to 30, so this press lands outside it and must end the edit
        // exactly once.
        ui.Click(ui.At(new(0, 300)));
        Assert.False(field.IsFocused);
        Assert.Equal(["-1234"], ended);
    }
}
