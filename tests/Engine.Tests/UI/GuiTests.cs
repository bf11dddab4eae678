/*
 * Tests the immediate-mode Gui through a small overlay component whose OnGui draws a fixed set of
 * controls, and tests the reuse of rich text layouts. The controls hold no values of their own
 * here: the overlay passes in its fields and stores what each call returns, so the tests play
 * input through the fixture and then read those fields. The default font chain is static, so it is
 * filled before each test and emptied afterwards.
 */
using System.Numerics;
using Engine.Tests.Render;

namespace Engine.Tests.UI;

[Collection("World")]
public sealed class GuiTests : IDisposable
{
    private readonly UIFixture ui = new();

    public GuiTests()
    {
        // Clearing first keeps fonts left by other tests out of the lookup. Order matters: the
        // first font is the default, and the second supplies the Chinese characters it lacks.
        Font.DefaultChain.Clear();
        Font.DefaultChain.Add(FontFiles.Fresh("DejaVuSans.ttf"));
        Font.DefaultChain.Add(FontFiles.Load("DroidSansFallbackFull.ttf"));
    }

    public void Dispose()
    {
        Font.DefaultChain.Clear();
        ui.Dispose();
    }

    private sealed class Overlay : GuiBehaviour
    {
        public int Clicks;
        public string Field = "日志";
        public Vector2 Scroll;
        public bool Flag;

        protected internal override void OnGui()
        {
            Gui.Box(new Rect(10, 10, 300, 400), "调试");
            Gui.Label(new Rect(20, 40, 280, 30), "帧 <color=#ffcc00>60</color>");
            if (Gui.Button(new Rect(20, 80, 120, 40), "清除")) Clicks++;
            Field = Gui.TextField(new Rect(20, 130, 200, 30), Field, maxLength: 6);
            Flag = Gui.Toggle(new Rect(20, 170, 200, 30), Flag, "详细");
            // The view is 100 high over content 500 high, so the vertical scroll ranges from 0 to
            // 400. The ten labels below are placed in content coordinates, 50 apart.
            Scroll = Gui.BeginScrollView(new Rect(20, 210, 280, 100), Scroll, new Rect(0, 0, 260, 500));
            for (int i = 0; i < 10; i++) Gui.Label(new Rect(0, i * 50, 260, 40), $"行 {i}");
            Gui.EndScrollView();
        }
    }

    /// <summary>Screen pixels (bottom-left origin) of a point given from the top-left.</summary>
    private static Vector2 TopLeft(float x, float y) => new(x, Screen.Height - y);

    [Theory]
    [InlineData("帧 <color=#ffcc00>60</color> 540x960")]
    [InlineData("<color=Lime>ok</color> <color=grey>x</color> <color=nope>?</color>")]
    public void TextGivenAsCharactersLaysOutAsTheSameStringAndOnlyAgainWhenItChanges(string text)
    {
        var atlas = Font.Default!.GetAtlas(16);
        var fromString = new RichTextLayout();
        var fromChars = new RichTextLayout();
        fromString.Update(text, atlas, new Vector2(400, 100), TextAnchor.UpperLeft, true, false, 1f, true, Color.White);
        Span<char> buffer = stackalloc char[128];
        text.AsSpan().CopyTo(buffer);
        // Update returns whether it laid the text out. Slicing to the text's length keeps the
        // unused rest of the 128 characters out of the layout.
        Assert.True(fromChars.Update(buffer[..text.Length], atlas, new Vector2(400, 100), TextAnchor.UpperLeft, true, false, 1f, true, Color.White));
        Assert.Equal(fromString.Glyphs.ToArray(), fromChars.Glyphs.ToArray());

        // The same characters from another buffer: nothing to do; one changed: laid out again.
        Assert.False(fromChars.Update(text.ToCharArray(), atlas, new Vector2(400, 100), TextAnchor.UpperLeft, true, false, 1f, true, Color.White));
        // The buffer is changed in place at the same length, so only a comparison of the contents
        // can reveal it.
        buffer[text.Length - 1] = 'Z';
        Assert.True(fromChars.Update(buffer[..text.Length], atlas, new Vector2(400, 100), TextAnchor.UpperLeft, true, false, 1f, true, Color.White));
    }

    [Fact]
    public void ButtonsClickOnReleaseOverThemselves()
    {
        var o = new GameObject("overlay").AddComponent<Overlay>();
        // The button covers x 20 to 140 and y 80 to 120, so (60, 100) is inside and (200, 100) is
        // beside it.
        ui.Click(TopLeft(60, 100));
        Assert.Equal(1, o.Clicks);
        // Pressed on the button, released beside it: no click.
        ui.Press(TopLeft(60, 100));
        ui.MoveTo(TopLeft(200, 100));
        ui.Release();
        Assert.Equal(1, o.Clicks);
        ui.Click(TopLeft(30, 185));
        Assert.True(o.Flag);
    }

    [Fact]
    public void TextFieldsTakeTypingWhileFocused()
    {
        var o = new GameObject("overlay").AddComponent<Overlay>();
        // Typed before anything has focus, so the text must be ignored.
        ui.TypeNext = "x";
        ui.Step();
        Assert.Equal("日志", o.Field);
        ui.Click(TopLeft(50, 145));
        ui.TypeNext = "abcdef";
        ui.Step();
        // The limit of six counts the two characters already there, leaving room for four of the
        // six typed.
        Assert.Equal("日志abcd", o.Field);
        Assert.True(Gui.HasKeyboardFocus);
        ui.KeyNext = KeyCode.Backspace;
        ui.Step();
        Assert.Equal("日志abc", o.Field);
        // A press outside the field takes the focus away, so the "z" that follows is lost.
        ui.Click(TopLeft(500, 500));
        ui.TypeNext = "z";
        ui.Step();
        Assert.Equal("日志abc", o.Field);
    }

    [Fact]
    public void ScrollViewsScrollByWheelWithinTheirContentAndClipIt()
    {
        var o = new GameObject("overlay").AddComponent<Overlay>();
        ui.Wheel(TopLeft(100, 250), -3f);
        ui.Step();
        Assert.True(o.Scroll.Y > 0f);
        ui.Wheel(TopLeft(100, 250), -100f);
        ui.Step();
        // A turn far larger than the content stops at 500 - 100 = 400.
        Assert.Equal(400f, o.Scroll.Y);

        RenderWorld.BuildFrame();
        var list = RenderWorld.UI;
        int clipped = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            // Everything the overlay draws sorts over the canvases.
            Assert.Equal(RenderWorld.UIKey(Gui.SortingOrder, 0) >> 32, item.Key >> 32);
            if (item.Clipped && item.Clip.Height <= 100f) clipped++;
        }
        // At scroll 400 the view shows content y 400 to 500, which holds rows 8 and 9, hence at
        // least two clipped items.
        Assert.True(clipped >= 2);
    }
}
