/*
 * Checks how the vertical, horizontal and grid groups place their children, and how a fitter sizes
 * a content box from them. Each test builds a parent with a group, adds children with Children,
 * runs a layout pass and compares rectangles converted by FromTopLeft. Properties and children
 * must be set before the pass, because the expected numbers are what it writes.
 */
using System.Numerics;

namespace Engine.Tests.UI;

[Collection("World")]
public sealed class LayoutGroupTests : IDisposable
{
    private readonly UIFixture ui = new();

    public void Dispose() => ui.Dispose();

    private RectTransform Parent(Vector2 size) => ui.Box("group", Vector2.Zero, size);

    private static RectTransform[] Children(RectTransform parent, params Vector2[] sizes)
    {
        var list = new RectTransform[sizes.Length];
        // Children are anchored at the parent's centre with no offset, so any other position comes
        // from the group.
        for (int i = 0; i < sizes.Length; i++)
            list[i] = UIFixture.Element($"c{i}", parent.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, sizes[i]);
        return list;
    }

    /// <summary>A child's rectangle in the parent's space, measured from the parent's upper-left corner (x right, y down).</summary>
    private static Rect FromTopLeft(RectTransform parent, RectTransform child)
    {
        // A Rect is relative to its own pivot, so the child's is shifted by its local position
        // before the parent's edge is subtracted. In a parent running from -150 to 150, a child
        // 100 wide at local x -5 starts at -55, which is 95 from the left. Scale and rotation are
        // not considered.
        var pr = parent.Rect;
        var l = child.Transform.LocalPosition;
        var r = child.Rect;
        float x = l.X + r.X - pr.X;
        float top = pr.YMax - (l.Y + r.YMax);
        return new Rect(x, top, r.Width, r.Height);
    }

    [Fact]
    public void VerticalGroupStacksChildrenWithPaddingAndSpacing()
    {
        var p = Parent(new(300, 500));
        var g = p.GameObject.AddComponent<VerticalLayoutGroup>();
        // The arguments are left, right, top and bottom: the inner width is 300 - 10 - 20 = 270,
        // and stacking starts 30 down.
        g.Padding = new RectOffset(10, 20, 30, 0);
        g.Spacing = 5;
        g.ChildForceExpandHeight = false;
        g.ChildForceExpandWidth = false;
        g.ChildAlignment = TextAnchor.UpperCenter;
        var c = Children(p, new(100, 40), new(200, 60));
        Canvas.ForceUpdateCanvases();

        Assert.Equal(new Rect(10 + (270 - 100) / 2f, 30, 100, 40), FromTopLeft(p, c[0]));
        Assert.Equal(new Rect(10 + (270 - 200) / 2f, 75, 200, 60), FromTopLeft(p, c[1]));
        Assert.Equal(30 + 40 + 5 + 60, g.PreferredHeight);
        // Preferred width is the widest child plus the side padding: 200 + 10 + 20.
        Assert.Equal(230, g.PreferredWidth);
    }

    [Fact]
    public void ControlledChildrenShareTheSpareRoomByFlexibleWeight()
    {
        var p = Parent(new(400, 100));
        var g = p.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildControlWidth = true;
        g.ChildControlHeight = true;
        g.ChildForceExpandWidth = false;
        g.Spacing = 10;
        var c = Children(p, new(10, 10), new(10, 10), new(10, 10));
        // A fixed preferred width claims its share first; the other two declare just a weight, and
        // their own width of 10 is ignored because the group controls it.
        var fixedOne = c[0].GameObject.AddComponent<LayoutElement>();
        fixedOne.PreferredWidth = 100;
        c[1].GameObject.AddComponent<LayoutElement>().FlexibleWidth = 1;
        c[2].GameObject.AddComponent<LayoutElement>().FlexibleWidth = 3;
        Canvas.ForceUpdateCanvases();

        // 400 - 100 - 2 x 10 = 280 spare, shared 1:3.
        Assert.Equal(new Rect(0, 0, 100, 100), FromTopLeft(p, c[0]));
        Assert.Equal(new Rect(110, 0, 70, 100), FromTopLeft(p, c[1]));
        // Shares of 70 and 210 put the second child at 100 + 10 = 110 and the third at 110 + 70 +
        // 10 = 190, ending exactly at 400.
        Assert.Equal(new Rect(190, 0, 210, 100), FromTopLeft(p, c[2]));
    }

    [Fact]
    public void ReversedAndIgnoredChildren()
    {
        var p = Parent(new(300, 100));
        var g = p.GameObject.AddComponent<HorizontalLayoutGroup>();
        g.ChildForceExpandWidth = false;
        g.ReverseArrangement = true;
        var c = Children(p, new(50, 50), new(60, 50), new(70, 50));
        c[1].GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        c[1].AnchoredPosition = new Vector2(7, 7);
        Canvas.ForceUpdateCanvases();
        // Reversed, the last child comes first at 0 and the first follows at 70. The ignored
        // middle child takes no room and keeps the position set by hand.
        Assert.Equal(0, FromTopLeft(p, c[2]).X);
        Assert.Equal(70, FromTopLeft(p, c[0]).X);
        Assert.Equal(new Vector2(7, 7), c[1].AnchoredPosition);
    }

    /// <summary>
    /// Cells repeat every 110 units, and six children in three columns make two rows. Index 4 is
    /// column 1, row 1 when filling rows, but column 2, row 0 when filling columns. LowerRight
    /// mirrors the order within those two rows, not the whole parent, so index 0 lands at (220,
    /// 110).
    /// </summary>
    [Theory]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, 4, 110f, 110f)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, 4, 220f, 0f)]
    [InlineData(GridCorner.LowerRight, GridAxis.Horizontal, 4, 110f, 0f)]
    [InlineData(GridCorner.LowerRight, GridAxis.Horizontal, 0, 220f, 110f)]
    public void GridFillsCellsFromItsCorner(GridCorner corner, GridAxis axis, int index, float x, float y)
    {
        var p = Parent(new(330, 330));
        var g = p.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 100);
        g.Spacing = new Vector2(10, 10);
        g.StartCorner = corner;
        g.StartAxis = axis;
        g.Constraint = GridConstraint.FixedColumnCount;
        g.ConstraintCount = 3;
        var c = Children(p, new(1, 1), new(1, 1), new(1, 1), new(1, 1), new(1, 1), new(1, 1));
        Canvas.ForceUpdateCanvases();
        var r = FromTopLeft(p, c[index]);
        Assert.Equal(new Rect(x, y, 100, 100), r);
    }

    [Fact]
    public void FitterSizesAScrollContentToItsLaidOutChildren()
    {
        var content = UIFixture.Element("content", ui.Canvas.Transform, new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 10));
        var g = content.GameObject.AddComponent<VerticalLayoutGroup>();
        g.ChildForceExpandHeight = false;
        g.Spacing = 4;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        Children(content, new(10, 50), new(10, 50), new(10, 50));
        Canvas.ForceUpdateCanvases();
        // Three children and two gaps: 3 x 50 + 2 x 4 = 158, replacing the initial height of 10.
        Assert.Equal(158, content.Size.Y);
        Children(content, new Vector2(10, 50));
        // An ordinary frame, with no forced update, must notice the added child: 4 x 50 + 3 x 4 =
        // 212.
        ui.Step();
        Assert.Equal(212, content.Size.Y);
    }
}
