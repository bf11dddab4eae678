/*
 * Checks what UI components put into the draw list: text layout and glyph quads, image shapes,
 * drawing order, fading and clipping. Each test builds boxes through a shared UIFixture, sets
 * component properties, and either reads layout results such as LineCount or calls Drawn, which
 * builds a frame and lists its UI items. The quads of all items lie in one buffer, and an item
 * points to its own by start and count. Y grows upwards, and a box at zero offset is centred on
 * (270, 480).
 */
using System.Numerics;
using Engine.Tests.Render;

namespace Engine.Tests.UI;

[Collection("World")]
public sealed class DrawingTests : IDisposable
{
    private readonly UIFixture ui = new();
    private readonly Font font;

    public DrawingTests()
    {
        font = FontFiles.Fresh("DejaVuSans.ttf");
        // The main font has no Chinese glyphs, so the Chinese texts in these tests depend on this
        // fallback.
        font.Fallbacks.Add(FontFiles.Load("DroidSansFallbackFull.ttf"));
    }

    public void Dispose() => ui.Dispose();

    private Text MakeText(string value, Vector2 size, int fontSize = 20)
    {
        var rt = ui.Box("text", Vector2.Zero, size);
        var t = rt.GameObject.AddComponent<Text>();
        t.Font = font;
        t.FontSize = fontSize;
        t.Text = value;
        return t;
    }

    /// <summary>The UI draw list's items in drawing order, as (texture name, first quad, quad count, colour of the first quad).</summary>
    private static List<(string Texture, Quad First, int Count, DrawItem Item)> Drawn()
    {
        // The frame is built anew on each call, so a test can change a property and call Drawn
        // again to see the effect.
        RenderWorld.BuildFrame();
        var ui = RenderWorld.UI;
        var list = new List<(string, Quad, int, DrawItem)>();
        for (int i = 0; i < ui.Count; i++)
        {
            var item = ui[i];
            list.Add((item.Texture.Name, ui.Quads[item.QuadStart], item.QuadCount, item));
        }
        return list;
    }

    [Fact]
    public void ChineseWrapsBetweenAnyTwoCharactersAndLatinAtSpaces()
    {
        var zh = MakeText("勇者斗恶龙勇者斗恶龙勇者斗恶龙", new(100, 400));
        // Fifteen full-width characters at size 20 need about 300 pixels, so a 100 pixel box takes
        // at least three lines. There are no spaces, so the breaks have to fall between
        // characters.
        Assert.True(zh.LineCount >= 3, $"{zh.LineCount} lines");
        Assert.True(zh.PreferredWidth > 100f);

        var en = MakeText("alpha beta gamma", new(90, 400));
        Assert.Equal(3, en.LineCount);
        en.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // Overflow turns wrapping off, and the line count follows the new mode on the next read
        // without a step.
        Assert.Equal(1, en.LineCount);

        var nl = MakeText("一\n二\n三", new(300, 400));
        Assert.Equal(3, nl.LineCount);
    }

    [Fact]
    public void LinesThatDoNotFitAreCutUnlessTheTextOverflows()
    {
        var t = MakeText("一\n二\n三\n四", new(300, 50));
        // A 50 pixel box has room for two lines at size 20. The count is of lines kept, so it
        // rises to four once the text may overflow.
        Assert.Equal(2, t.LineCount);
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(4, t.LineCount);
    }

    [Fact]
    public void ColourMarkupColoursItsGlyphsAndIsNotDrawn()
    {
        var t = MakeText("a<color=#ff0000>红</color>b<b>c</b><foo>", new(400, 60));
        t.Color = new Color(1, 1, 1, 0.5f);
        // Single also requires that the Latin letters and the fallback's Chinese glyph end up in
        // one draw item.
        var drawn = Drawn().Single(d => d.Texture.Contains("atlas", StringComparison.Ordinal));
        // a, 红, b, c and the seven characters of the unknown tag.
        Assert.Equal(4 + 5, drawn.Count);
        var quads = RenderWorld.UI.Quads.Slice(drawn.Item.QuadStart, drawn.Count);
        Assert.Equal(new Color32(255, 255, 255, 128), quads[0].Color);
        // The markup replaces red, green and blue but the alpha still comes from the text's own
        // colour: 0.5 becomes 128. The glyph after the closing tag is white again.
        Assert.Equal(new Color32(255, 0, 0, 128), quads[1].Color);
        Assert.Equal(new Color32(255, 255, 255, 128), quads[2].Color);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void AlignmentPlacesTheBlockInTheRectangle(TextAnchor anchor, float fx, float fy)
    {
        var t = MakeText("勇者", new(300, 200));
        t.Alignment = anchor;
        var d = Drawn().Single(x => x.Texture.Contains("atlas", StringComparison.Ordinal));
        var quads = RenderWorld.UI.Quads.Slice(d.Item.QuadStart, d.Count);
        // P0 is a quad's lower-left corner and P2 its upper-right one, so the first and last glyph
        // give the block's width, and the lowest and highest corners of both give its height.
        float x0 = quads[0].P0.X, x1 = quads[^1].P2.X;
        float y0 = MathF.Min(quads[0].P0.Y, quads[1].P0.Y), y1 = MathF.Max(quads[0].P2.Y, quads[1].P2.Y);
        var rect = new Rect(270 - 150, 480 - 100, 300, 200);
        float cx = (x0 + x1) / 2f, cy = (y0 + y1) / 2f;
        // The block's centre moves by the alignment fraction across the room left over.
        float w = x1 - x0, h = y1 - y0;
        // The few pixels of tolerance are needed because glyph quads do not exactly fill the
        // advance and line height that the layout aligns. For MiddleCenter the formula comes to
        // 120 + 150 = 270, whatever the block's width.
        Assert.InRange(cx, rect.X + w / 2 + (rect.Width - w) * fx - 6, rect.X + w / 2 + (rect.Width - w) * fx + 6);
        Assert.InRange(cy, rect.Y + h / 2 + (rect.Height - h) * fy - 8, rect.Y + h / 2 + (rect.Height - h) * fy + 8);
    }

    [Fact]
    public void TextsStaySharpUnderTheCanvasScale()
    {
        var t = MakeText("勇", new(100, 100), fontSize: 20);
        Screen.SetSize(1080, 1920);
        // The new screen size reaches the canvas scale through this call, as the test takes no
        // step. A scale of 2 turns font size 20 into 40 pixels.
        Canvas.ForceUpdateCanvases();
        var d = Drawn().Single(x => x.Texture.Contains("atlas", StringComparison.Ordinal));
        // Rasterized at 40 pixels: the atlas of that size holds the glyph.
        Assert.Contains("40px", d.Texture, StringComparison.Ordinal);
        Assert.True(font.GetAtlas(40).Contains('勇'));
        _ = t;
    }

    [Fact]
    public void CanvasesDrawInSortingOrderAndChildrenOverParents()
    {
        var top = new GameObject("top canvas");
        top.AddComponent<RectTransform>();
        top.AddComponent<Canvas>().SortingOrder = 10;
        // The red image is made before the green and blue ones, so creation order alone would draw
        // it first. The canvas's sorting order of 10 has to put it last.
        var topImage = ui.Box("over", Vector2.Zero, new(10, 10), top.Transform).GameObject.AddComponent<Image>();
        topImage.Color = Color.Red;
        var parent = ui.Box("parent", Vector2.Zero, new(100, 100)).GameObject.AddComponent<Image>();
        parent.Color = Color.Green;
        var child = ui.Box("child", Vector2.Zero, new(50, 50), parent.Transform).GameObject.AddComponent<Image>();
        child.Color = Color.Blue;
        ui.Step();

        var colours = Drawn().Select(d => d.First.Color).ToList();
        Assert.Equal([(Color32)Color.Green, (Color32)Color.Blue, (Color32)Color.Red], colours);
    }

    [Fact]
    public void GroupsFadeTheirSubtreeAndMasksClipIt()
    {
        var panel = ui.Box("panel", Vector2.Zero, new(100, 100));
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        panel.GameObject.AddComponent<Image>();
        // The inner image covers heights 510 to 610 and the panel 430 to 530, so they overlap by
        // 20 pixels. It must stay in the list and carry the clip rectangle. The far image, around
        // 880, lies wholly outside.
        var inner = ui.Box("inner", new(0, 80), new(100, 100), panel.Transform).GameObject.AddComponent<Image>();
        var far = ui.Box("far", new(0, 400), new(10, 10), panel.Transform).GameObject.AddComponent<Image>();
        ui.Step();

        var drawn = Drawn();
        // The mask's own image is hidden, the far image is culled by the mask.
        var only = Assert.Single(drawn);
        // The image itself is opaque, so 128 is the alpha of 0.5 from the group on its parent.
        Assert.Equal(128, only.First.Color.A);
        Assert.True(only.Item.Clipped);
        // The clip is the panel's own rectangle: 100 by 100 around (270, 480) starts at (220,
        // 430).
        Assert.Equal(new Rect(220, 430, 100, 100), only.Item.Clip);
        _ = inner;
        _ = far;
    }

    [Fact]
    public void SlicedImagesKeepTheirCornersAndFilledImagesShowAPart()
    {
        var tex = new Texture2D(30, 30) { Name = "panel" };
        var sprite = new Sprite(tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100f, new Vector4(10, 10, 10, 10));
        var rt = ui.Box("sliced", Vector2.Zero, new(200, 100));
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        var d = Drawn().Single();
        // The four borders cut the sprite into three columns and three rows, hence nine quads. The
        // corner stays 10 pixels wide in a box 200 wide and covers 10 of the texture's 30 pixels.
        Assert.Equal(9, d.Count);
        var corner = RenderWorld.UI.Quads[d.Item.QuadStart];
        Assert.Equal(10f, corner.P1.X - corner.P0.X, 3);
        Assert.Equal(10f / 30f, corner.Uv1.X, 3);

        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.FillAmount = 0.25f;
        d = Drawn().Single();
        var q = RenderWorld.UI.Quads[d.Item.QuadStart];
        // A quarter of the 200 pixel width is drawn, and the texture coordinate stops at 0.25 too,
        // so the picture is cut off and not squeezed.
        Assert.Equal(50f, q.P1.X - q.P0.X, 3);
        Assert.Equal(0.25f, q.Uv1.X, 3);

        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = 0.375f;
        d = Drawn().Single();
        // One full quarter and half of the next.
        Assert.Equal(2, d.Count);
        img.FillAmount = 0f;
        // An empty fill leaves no draw item at all, not an item with zero quads.
        Assert.Empty(Drawn());
    }

    [Fact]
    public void RawImagesDrawTheirTextureRectangle()
    {
        var tex = new Texture2D(8, 8) { Name = "bg" };
        var raw = ui.Box("raw", Vector2.Zero, new(100, 100)).GameObject.AddComponent<RawImage>();
        raw.Texture = tex;
        raw.UvRect = new Rect(0.5f, 0f, 2f, 1f);
        var d = Drawn().Single();
        Assert.Equal("bg", d.Texture);
        Assert.Equal(0.5f, d.First.Uv0.X, 3);
        // The rectangle is given as start and size, so u runs from 0.5 to 0.5 + 2 = 2.5, and
        // values above 1 are passed on without clamping.
        Assert.Equal(2.5f, d.First.Uv1.X, 3);
    }
}
