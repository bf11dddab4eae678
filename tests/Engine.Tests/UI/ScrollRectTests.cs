/*
 * Drives a vertical ScrollRect with drags, wheel turns and direct positions, and reads the result
 * from the content's anchored position. The content is 1200 high in a view of 400, so it can
 * travel 800: y = 0 shows its top and y = 800 its bottom, with upward drags increasing y. The
 * constructor builds this setup and steps one frame, so each test starts at the top with the
 * default movement settings and changes what it needs.
 */
using System.Numerics;

namespace Engine.Tests.UI;

[Collection("World")]
public sealed class ScrollRectTests : IDisposable
{
    private readonly UIFixture ui = new();
    private readonly ScrollRect scroll;
    private readonly RectTransform content;

    /// <summary>A 300x400 view on a 300x1200 column anchored at the view's top.</summary>
    public ScrollRectTests()
    {
        var view = ui.Box("view", Vector2.Zero, new(300, 400));
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<Mask>();
        scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // The anchors span the view's width, so a width of 0 means exactly as wide as the view.
        content = UIFixture.Element("content", view.Transform, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 1200));
        scroll.Content = content;
        ui.Step();
    }

    public void Dispose() => ui.Dispose();

    [Fact]
    public void DraggingMovesTheContentWithThePointerInsideItsEdges()
    {
        // The button stays down so that the position is read before any coasting can change it.
        ui.Drag(ui.At(Vector2.Zero), new(0, 200), steps: 4, release: false);
        Assert.Equal(200f, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, content.AnchoredPosition.X);
        ui.Release();
    }

    [Fact]
    public void PullingPastAnEdgeStretchesLessThanThePointerMovedAndSpringsBack()
    {
        ui.Drag(ui.At(Vector2.Zero), new(0, -150), steps: 3, release: false);
        float pulled = content.AnchoredPosition.Y;
        Assert.True(pulled < 0f && pulled > -150f, $"pulled to {pulled}");
        // Rubber band: twice the pull does not give twice the stretch.
        ui.MoveTo(ui.At(new(0, -300)));
        float further = content.AnchoredPosition.Y;
        // Both values are negative: the second must lie lower than the first but above twice it.
        Assert.True(further < pulled && further > 2f * pulled, $"{pulled} then {further}");

        ui.Release();
        ui.Step(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        // The velocity must be exactly zero, so the spring comes to rest instead of creeping on.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void AFlingCoastsAndSlowsDownThenStopMovementHalts()
    {
        ui.Drag(ui.At(Vector2.Zero), new(0, 120), steps: 4);
        float released = content.AnchoredPosition.Y;
        Assert.True(scroll.Velocity.Y > 0f);
        ui.Step(5);
        float coasted = content.AnchoredPosition.Y;
        Assert.True(coasted > released);
        float speed = scroll.Velocity.Y;
        ui.Step(5);
        // At about 120 of the 800 available, the content is far from its edges, so the slowing
        // comes from the coasting itself.
        Assert.True(scroll.Velocity.Y < speed);

        scroll.StopMovement();
        float stopped = content.AnchoredPosition.Y;
        ui.Step(5);
        Assert.Equal(stopped, content.AnchoredPosition.Y);
    }

    [Fact]
    public void ClampedContentNeverLeavesItsEdges()
    {
        scroll.MovementType = ScrollMovementType.Clamped;
        ui.Drag(ui.At(Vector2.Zero), new(0, -200), steps: 4);
        Assert.Equal(0f, content.AnchoredPosition.Y);
        for (int i = 0; i < 3; i++)
        {
            // The drag runs from y -190 to 200, the height of the view. Two drags move 780 of the
            // 800 units, so the third is what pushes against the bottom edge.
            ui.Drag(ui.At(new(0, -190)), new(0, 390), steps: 3);
            Assert.InRange(content.AnchoredPosition.Y, 0f, 800f);
        }
        Assert.Equal(800f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void UnrestrictedContentStaysWhereItIsLeft()
    {
        scroll.MovementType = ScrollMovementType.Unrestricted;
        // Without inertia the release adds no movement, and the 30 frames show that nothing pulls
        // the content back.
        scroll.Inertia = false;
        ui.Drag(ui.At(Vector2.Zero), new(0, -150), steps: 3);
        ui.Step(30);
        Assert.Equal(-150f, content.AnchoredPosition.Y, 2);
    }

    /// <summary>
    /// The scale runs against the anchored position: y = (1 - normalized) x 800, so 0.25 gives 600.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 800f)]
    [InlineData(0.25f, 600f)]
    public void NormalizedPositionRunsFromTheBottomToTheTopOfTheContent(float normalized, float y)
    {
        scroll.VerticalNormalizedPosition = normalized;
        Assert.Equal(y, content.AnchoredPosition.Y, 2);
        Assert.Equal(normalized, scroll.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void WheelScrollsAndReportsTheNewPosition()
    {
        var seen = new List<Vector2>();
        scroll.OnValueChanged.AddListener(seen.Add);
        ui.Wheel(ui.At(Vector2.Zero), -2f);
        Assert.Equal(80f, content.AnchoredPosition.Y, 2);
        Assert.NotEmpty(seen);
        // The last report must match the final position: 80 of 800 from the top is 0.9.
        Assert.Equal(1f - 80f / 800f, seen[^1].Y, 3);
    }

    [Fact]
    public void AButtonInTheContentClicksWhenTappedButNotWhenTheContentIsDragged()
    {
        var rt = ui.Box("button", Vector2.Zero, new(200, 80), content.Transform);
        // Moving the anchors to the content's top centre makes the next offset count from there;
        // 200 below the top is the middle of the view, where the pointer presses.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = new Vector2(0, -200);
        rt.GameObject.AddComponent<Image>();
        int clicks = 0;
        rt.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        ui.Step();

        ui.Click(ui.At(Vector2.Zero));
        Assert.Equal(1, clicks);
        ui.Drag(ui.At(Vector2.Zero), new(0, 100), steps: 4);
        Assert.Equal(1, clicks);
        // The drag starts on the button yet moves the content behind it. The bound is loose
        // because the released content may coast past 100.
        Assert.True(content.AnchoredPosition.Y > 90f);
    }
}
