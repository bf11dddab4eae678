using System.Numerics;
using Engine;

namespace Game.Tests.UI;

/// <summary>The snapping scroll view: the child it centres, when the snap starts, and the move itself.</summary>
[Collection("World")]
public sealed class UIScrollViewAutoCenterTests : IDisposable
{
    private readonly ListFixture ui = new();
    private readonly ScrollRect scroll;
    private readonly RectTransform content;
    private readonly List<GameObject> items = [];
    private readonly UIScrollViewAutoCenter auto;
    private readonly List<GameObject?> centred = [];

    /// <summary>
    /// A view 300 wide at the canvas centre over a row of thirty 100-wide items whose centres sit at
    /// 50 + 100 i from the content's left edge; the content starts 1030 to the left.
    /// </summary>
    public UIScrollViewAutoCenterTests()
    {
        var view = ui.Box("Row", Vector2.Zero, new(300, 100));
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<Mask>();
        scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        content = ListFixture.Element("Content", view.Transform, new(0, 0), new(0, 1), new(0, 0.5f), new(-1030, 0), new(3000, 0));
        scroll.Content = content;
        for (int i = 0; i < 30; i++)
        {
            var item = ListFixture.Element("Item" + i, content.Transform, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(50 + 100 * i, 0), new(100, 100));
            item.GameObject.AddComponent<Image>();
            items.Add(item.GameObject);
        }
        auto = view.GameObject.AddComponent<UIScrollViewAutoCenter>();
        auto.CenterEndCallback = go => centred.Add(go);
    }

    public void Dispose() => ui.Dispose();

    /// <summary>The item whose centre is nearest the view's centre (150 from its left edge).</summary>
    private GameObject Nearest() => items.OrderBy(i => MathF.Abs(content.AnchoredPosition.X + i.GetComponent<RectTransform>()!.AnchoredPosition.X - 150)).First();

    private static float TargetOf(GameObject item) => 150 - item.GetComponent<RectTransform>()!.AnchoredPosition.X;

    [Fact]
    public void ATenthOfASecondAfterStartTheNearestChildIsCentredAtOnce()
    {
        Assert.Same(auto.ScrollView, scroll);
        ui.Step(5);
        Assert.Equal(-1030f, content.AnchoredPosition.X);

        ui.Step(2);
        // Item 11 (centre 1150) is 30 from the view's centre, item 12 is 70.
        Assert.Equal(TargetOf(items[11]), content.AnchoredPosition.X);
        Assert.Equal(-1000f, content.AnchoredPosition.X);
        Assert.Empty(centred);
    }

    [Fact]
    public void AFlingCentresOnlyOnceTheSpeedIsAtMost50ThenMovesFor03SecondsWithSineInOut()
    {
        ui.Step(10);
        ui.Drag(ListFixture.At(Vector2.Zero), new(-150, 0), steps: 3);
        Assert.True(MathF.Abs(scroll.Velocity.X) > 1000f, $"fling speed {scroll.Velocity.X}");

        float lastSpeed = 0f;
        int frames = 0;
        while (auto.tween == null)
        {
            Assert.True(auto.canGoCenter);
            Assert.True(MathF.Abs(scroll.Velocity.X) > 50f);
            lastSpeed = MathF.Abs(scroll.Velocity.X);
            ui.Step();
            Assert.True(++frames < 600, "never centred");
        }
        Assert.True(frames > 30, $"centred after {frames} frames of coasting");
        // The frame that started the snap slowed the content from just over 50 to 50 or less.
        Assert.InRange(lastSpeed, 50f, 55f);
        Assert.False(auto.canGoCenter);
        Assert.Equal(Vector2.Zero, scroll.Velocity);

        var move = Assert.IsType<PropertyTween<Vector2>>(auto.tween);
        Assert.Equal(0.3f, move.Duration);
        Assert.Equal(EaseType.SineInOut, move.Ease);
        var nearest = Nearest();
        Assert.Equal(new Vector2(TargetOf(nearest), 0), move.End);

        ui.Step(1);
        var from = move.StartValue.X;
        ui.Step(8);
        // Sine in-out is half way at half time (9 of 18 frames).
        Assert.Equal((from + move.End.X) / 2, content.AnchoredPosition.X, 1);
        Assert.Empty(centred);

        ui.Step(9);
        Assert.Equal(move.End.X, content.AnchoredPosition.X, 3);
        Assert.Equal([nearest], centred);
        Assert.Null(auto.tween);
        ui.Step(30);
        Assert.Equal(move.End.X, content.AnchoredPosition.X, 3);
        Assert.Single(centred);
    }

    [Fact]
    public void AnIgnoredChildIsNeverCentredEvenWhenNearest()
    {
        auto.IgnoreGo = items[11];
        ui.Step(10);

        Assert.Equal(TargetOf(items[12]), content.AnchoredPosition.X);
    }

    [Fact]
    public void ANewDragStopsTheRunningMove()
    {
        ui.Step(10);
        content.AnchoredPosition = new Vector2(-1040, 0);
        auto.OnEndDrag(null!);
        ui.Step();
        var move = auto.tween;
        Assert.NotNull(move);

        ui.Press(ListFixture.At(Vector2.Zero));
        ui.MoveTo(ListFixture.At(new(-40, 0)));
        ui.MoveTo(ListFixture.At(new(-60, 0)));
        Assert.True(move!.IsKilled);
        Assert.Null(auto.tween);
        Assert.Equal(ScrollMovementType.Elastic, scroll.MovementType);
        ui.Release();
        Assert.True(auto.canGoCenter);
    }

    [Fact]
    public void CentringAnEndChildLetsTheContentPassItsEdge()
    {
        // Item 0's centre is 40 left of the view's centre, item 1's 60 right of it.
        content.AnchoredPosition = new Vector2(60, 0);
        auto.ForceGoCenter();

        Assert.Equal(100f, content.AnchoredPosition.X);
        Assert.Equal(ScrollMovementType.Unrestricted, scroll.MovementType);
        ui.Step(60);
        Assert.Equal(100f, content.AnchoredPosition.X);
    }

    [Fact]
    public void WithoutChildrenTheTargetIsTheOrigin()
    {
        foreach (var i in items) i.SetActive(false);
        ui.Step(10);

        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
    }
}
