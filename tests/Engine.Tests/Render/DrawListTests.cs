/*
 * Checks what a camera queues for drawing: the order of the items, culling, the quads made for
 * sprites and text, and how storage is reused from frame to frame. Sprite tests place renderers
 * with Make and read cam.DrawList after RenderWorld.BuildFrame, which fills it; DrawnNames and
 * DrawnOrders do both steps and return a form that is easy to compare. Screen text goes to
 * RenderWorld.UI instead, and one test sorts a DrawList of its own. Sorting layers and the default
 * font chain are static, so they are put back after use.
 */
using System.Numerics;

namespace Engine.Tests.Render;

[Collection("World")]
public sealed class DrawListTests : IDisposable
{
    private readonly EngineHost host;
    private readonly Camera cam;
    private readonly Texture2D texA = new(4, 4) { Name = "A" };
    private readonly Texture2D texB = new(4, 4) { Name = "B" };

    public DrawListTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        Screen.SetSize(540, 960);
        // Layers are listed from back to front. They stay in force beyond this test until Dispose
        // resets them.
        SortingLayers.Define("Back", "Default", "Front");
        var go = new GameObject("cam") { Tag = "MainCamera" };
        go.Transform.Position = new Vector3(0, 0, -10);
        cam = go.AddComponent<Camera>();
        cam.OrthographicSize = 4f;  // sees x -2.25..2.25, y -4..4
    }

    public void Dispose()
    {
        SortingLayers.Reset();
        host.Dispose();
    }

    /// <summary>
    /// The sprite is 4 px at 4 px per unit, so it reaches 0.5 units to each side of its position;
    /// the culling cases are worked out from that.
    /// </summary>
    private SpriteRenderer Make(string name, float x = 0, float y = 0, Texture2D? tex = null, string layer = "Default", int order = 0)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, y, 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(tex ?? texA, pixelsPerUnit: 4);  // one world unit square
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Builds a frame and names each item by its texture and the x of its first quad's centre.
    /// Renderers in one test therefore need places that still differ after rounding to one decimal.
    /// </summary>
    private List<string> DrawnNames()
    {
        RenderWorld.BuildFrame();
        var names = new List<string>();
        var list = cam.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var q = list.Quads[list[i].QuadStart];
            // P0 and P2 are opposite corners, so their mean is the centre even when the quad is
            // turned or flipped.
            var centre = (q.P0 + q.P2) * 0.5f;
            // The invariant culture keeps the decimal point; a culture with a comma would give
            // "A@1,5" and break the comparison.
            names.Add(list[i].Texture.Name + "@" + centre.X.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture));
        }
        return names;
    }

    [Fact]
    public void QueueIsOrderedByLayerThenOrderThenTextureThenCreation()
    {
        // Created in scrambled order; x tells them apart.
        Make("front", -1, 0, texA, "Front", -100);
        Make("default-high", -0.5f, 0, texB, "Default", 7);
        Make("back", 0, 0, texB, "Back", 50);
        Make("default-low-B", 0.5f, 0, texB, "Default", -3);
        Make("default-low-A", 1, 0, texA, "Default", -3);
        Make("default-low-A-later", 1.5f, 0, texA, "Default", -3);

        // Textures rank by RenderId, which this test does not set, so the expected order of the
        // two groups with order -3 is worked out from the ids.
        var a = texA.RenderId < texB.RenderId ? "A" : "B";
        var b = a == "A" ? "B" : "A";
        // Layer, order and texture are equal here, so the renderer created earlier, at x 1, comes
        // first.
        var lowA = new[] { "A@1", "A@1.5" };
        var lowB = new[] { "B@0.5" };
        var low = a == "A" ? lowA.Concat(lowB) : lowB.Concat(lowA);
        // The layer outranks the order: Back with order 50 still comes first, and Front with -100
        // still comes last.
        Assert.Equal(["B@0", .. low, "B@-0.5", "A@-1"], DrawnNames());
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void LayerOrderFollowsTheDefinitionAndChangesWithIt()
    {
        Make("a", 1, 0, texA, "Front");
        Make("b", -1, 0, texA, "Back");
        Assert.Equal(["A@-1", "A@1"], DrawnNames());
        SortingLayers.Define("Front", "Default", "Back");
        // Neither renderer was touched; the new layer definition alone must reverse them.
        Assert.Equal(["A@1", "A@-1"], DrawnNames());
    }

    [Fact]
    public void OrderHoldsOverFramesAndFollowsEveryKeyChange()
    {
        var low = Make("low", -1, 0, texA, "Default", 1);
        var high = Make("high", 1, 0, texA, "Default", 2);
        Make("mid", 0, 0, texA, "Default", 1);
        string[] first = ["A@-1", "A@0", "A@1"];
        Assert.Equal(first, DrawnNames());
        // Moved but the same keys: the same order, at the new places.
        low.Transform.Position = new Vector3(-2, 0, 0);
        Assert.Equal(["A@-2", "A@0", "A@1"], DrawnNames());
        // The same number of items with other keys sorts anew, each frame.
        low.SortingOrder = 3;
        // The orders are now mid 1, high 2 and low 3, hence x 0, 1, -2.
        Assert.Equal(["A@0", "A@1", "A@-2"], DrawnNames());
        high.SortingOrder = 0;
        Assert.Equal(["A@1", "A@0", "A@-2"], DrawnNames());
        (low.SortingOrder, high.SortingOrder) = (1, 2);
        low.Transform.Position = new Vector3(-1, 0, 0);
        // Orders and places are back at their first values, so the first result must return, with
        // low ahead of mid again by creation.
        Assert.Equal(first, DrawnNames());
    }

    [Fact]
    public void UnknownSortingLayerFallsBackToDefault()
    {
        var r = Make("a", 0, 0, texA, "NoSuchLayer");
        // Default is defined second yet has id 0, so the id is not the layer's place in the
        // drawing order.
        Assert.Equal("Default", r.SortingLayerName);
        Assert.Equal(0, r.SortingLayerId);
    }

    /// <summary>
    /// Unturned, a sprite is out once its near edge passes the view: 2.75 - 0.5 = 2.25 just touches
    /// and stays, while 2.875 - 0.5 = 2.375 is out. Turned by 45 degrees its half-width grows to
    /// 0.707, so at 2.9 a corner reaches in to 2.193, where the unturned edge stops at 2.4.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> Culling => new()
    {
        // case, x, y, z angle, expected visible (sprite is 1x1 around its position; view is x ±2.25, y ±4)
        { "centre", 0, 0, 0, true },
        { "inside the right edge", 2.5f, 0, 0, true },
        { "touching the right edge", 2.75f, 0, 0, true },
        { "beyond the right edge", 2.875f, 0, 0, false },
        { "beyond the top", 0, 4.75f, 0, false },
        { "beyond the left edge", -3f, 0, 0, false },
        { "corner reaches in when turned", 2.9f, 0, 45, true },
        { "same place unturned", 2.9f, 0, 0, false },
        { "far away", 100, -100, 0, false },
    };

    [Theory]
    [MemberData(nameof(Culling))]
    public void SpritesOutsideTheViewAreNotQueued(string label, float x, float y, float angle, bool visible)
    {
        var r = Make(label, x, y);
        r.Transform.LocalAngle = angle;
        Assert.Equal(visible ? 1 : 0, DrawnNames().Count);
    }

    [Fact]
    public void HiddenDisabledInactiveMaskedAndEmptyRenderersDrawNothing()
    {
        var visible = Make("visible", 0, 0);
        var hidden = Make("hidden", 0, 0);
        hidden.Visible = false;
        var disabled = Make("disabled", 0, 0);
        disabled.Enabled = false;
        var inactive = Make("inactive", 0, 0);
        inactive.GameObject.SetActive(false);
        var empty = Make("empty", 0, 0);
        empty.Sprite = null;
        var masked = Make("masked", 0, 0);
        masked.GameObject.Layer = 3;
        // Clears bit 3 in a mask with all bits set, so the camera skips layer 3 and still sees the
        // others.
        cam.CullingMask = ~(1 << 3);
        // Six renderers exist, and five of them are shut out, each for a different reason.
        Assert.Single(DrawnNames());

        // Destroying a renderer in the middle of the list keeps the others listed.
        EngineObject.Destroy(hidden.GameObject);
        disabled.Enabled = true;
        inactive.GameObject.SetActive(true);
        Assert.Equal(3, DrawnNames().Count);
        // The empty and the masked renderer are counted although they draw nothing: the count
        // covers enabled renderers on active objects, not drawn items.
        Assert.Equal(5, RenderWorld.RendererCount);
        _ = visible;
    }

    [Fact]
    public void FlipMirrorsTheQuadAroundThePivot()
    {
        var r = Make("flip", 1, 0);
        RenderWorld.BuildFrame();
        var plain = cam.DrawList.Quads[0];
        r.FlipX = true;
        RenderWorld.BuildFrame();
        var flipped = cam.DrawList.Quads[0];
        // The sprite spans x 0.5 to 1.5. When flipped, P0 and P1 trade those two values around the
        // pivot at x 1, while each corner keeps its texture coordinate.
        Assert.Equal(plain.P0.X, flipped.P1.X, 5);
        Assert.Equal(plain.P1.X, flipped.P0.X, 5);
        Assert.Equal(plain.Uv0, flipped.Uv0);  // same texels, mirrored corners
        Assert.True(flipped.P0.X > flipped.P1.X);
    }

    [Fact]
    public void SlicedKeepsBorderCornersAndTiledRepeatsTheMiddle()
    {
        var tex = new Texture2D(40, 40);
        // At 100 px per unit the image is 0.4 units wide with a border of 0.1. Stretched to 2 x 1
        // units it becomes a 3 x 3 grid of quads, which starts at the bottom left and has index 4
        // in the middle.
        var sliced = new Sprite(tex, new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        var r = Make("panel", 0, 0);
        r.Sprite = sliced;
        r.DrawMode = SpriteDrawMode.Sliced;
        r.Size = new Vector2(2, 1);
        RenderWorld.BuildFrame();
        var quads = cam.DrawList.Quads;
        Assert.Equal(9, quads.Length);
        // Bottom-left corner: 10 px at 100 px per unit stays 0.1 world units wide and high.
        Assert.Equal(-1f, quads[0].P0.X, 5);
        Assert.Equal(-0.9f, quads[0].P1.X, 5);
        Assert.Equal(-0.4f, quads[0].P3.Y, 5);
        // Middle cell spans the rest.
        Assert.Equal(1.8f, quads[4].P1.X - quads[4].P0.X, 5);

        var plain = Sprite.Create(new Texture2D(10, 10), pixelsPerUnit: 10);  // 1x1 unit, no border
        r.Sprite = plain;
        r.DrawMode = SpriteDrawMode.Tiled;
        // A tile is 1 unit wide, so 2.5 units take two whole tiles and half of a third.
        r.Size = new Vector2(2.5f, 1);
        RenderWorld.BuildFrame();
        // Fetched again after the rebuild, since the view taken above belongs to the sliced frame
        // and its nine quads.
        quads = cam.DrawList.Quads;
        Assert.Equal(3, quads.Length);
        Assert.Equal(0.5f, quads[2].P1.X - quads[2].P0.X, 5);
        Assert.Equal(0.5f, quads[2].Uv1.X - quads[2].Uv0.X, 5);  // the last tile shows half the image
    }

    // The sorting orders of the drawn items, in drawing order.
    private List<int> DrawnOrders()
    {
        RenderWorld.BuildFrame();
        var orders = new List<int>();
        var list = cam.DrawList;
        // The key holds the sorting order in bits 40 to 55 with 32768 added, so that negative
        // orders compare below positive ones as unsigned numbers: -3 is stored as 32765 and 7 as
        // 32775. Taking the offset off gives the order back.
        for (int i = 0; i < list.Count; i++) orders.Add((int)((list[i].Key >> 40) & 0xFFFF) - 32768);
        return orders;
    }

    [Fact]
    public void PooledRenderersComingAndGoingDrawExactlyTheEnabledOnes()
    {
        // A pool's churn: renderers switched off and back on (they come back after later-made ones),
        // objects deactivated and destroyed, layers changed, over enough frames that the renderer list
        // closes its holes and reorders itself many times. Each renderer's sorting order is its number.
        cam.CullingMask = ~(1 << 3);
        // A fixed seed makes a failing run repeatable.
        var rng = new Random(11);
        var all = new List<SpriteRenderer>();
        // Forty to a row, from x -2 to 1.9 and y -3 to 1.5: all lie inside the view, so culling
        // drops none and a missing number points to the renderer list.
        for (int i = 0; i < 400; i++) all.Add(Make("r" + i, -2 + (i % 40) * 0.1f, -3 + (i / 40) * 0.5f, order: i));
        var destroyed = new HashSet<int>();
        for (int frame = 0; frame < 120; frame++)
        {
            // Every tenth frame brings a burst of 150 changes instead of 20, which can open many
            // holes in the list at one time.
            int changes = frame % 10 == 0 ? 150 : 20;
            for (int c = 0; c < changes; c++)
            {
                int i = rng.Next(all.Count);
                if (destroyed.Contains(i)) continue;
                var r = all[i];
                // Of eight equally likely draws, four toggle the renderer, two toggle its object,
                // one moves it to or from the masked layer and one may destroy it.
                switch (rng.Next(8))
                {
                    case < 4: r.Enabled = !r.Enabled; break;
                    case < 6: r.GameObject.SetActive(!r.GameObject.ActiveSelf); break;
                    case 6: r.GameObject.Layer = r.GameObject.Layer == 3 ? 0 : 3; break;
                    default:
                        // Destroying in just every third frame slows the loss, so that renderers
                        // are left to churn in later frames.
                        if (frame % 3 == 0)
                        {
                            EngineObject.Destroy(r.GameObject);
                            destroyed.Add(i);
                        }
                        break;
                }
            }
            // A renderer of the last frame's list switched off right after the list was mended.
            if (frame % 10 == 1 && !destroyed.Contains(frame)) all[frame].Enabled = false;
            var listed = new List<int>();
            var expected = new List<int>();
            for (int i = 0; i < all.Count; i++)
            {
                var r = all[i];
                // The reference result comes from the components' own flags, not from the render
                // list. Renderers on layer 3 are masked for this camera, so they count as listed
                // but are not expected to be drawn.
                if (destroyed.Contains(i) || !r.Enabled || !r.GameObject.ActiveInHierarchy) continue;
                listed.Add(i);
                if (r.GameObject.Layer != 3) expected.Add(i);
            }
            // Walking the renderers by index gives rising orders, which is also the drawing order,
            // as they share one sorting layer. DrawnOrders builds the frame, so the count below
            // has to be read after it.
            Assert.Equal(expected, DrawnOrders());
            Assert.Equal(listed.Count, RenderWorld.RendererCount);
        }
    }

    [Fact]
    public void SortingByKeyMatchesAFullSortAndKeepsEqualKeysInTheirOrder()
    {
        // Keys that differ in one byte, in a few, in all; and repeated keys (a stable order is the only fixed one).
        // Rising: the lowest three bytes never fall in the order added (renderers emitted in creation
        // order), the case where the sort skips them; one key out of line there must still sort.
        var rng = new Random(5);
        // One list serves all 40 runs, so Clear must leave nothing of a longer run behind for a
        // shorter one.
        var list = new DrawList();
        foreach (bool rising in new[] { false, true })
        foreach (int n in new[] { 2, 3, 50, 700, 3000 })
        {
            // The masks let through the lowest byte, a single higher byte, two bytes far apart,
            // and all eight.
            foreach (ulong mask in new[] { 0xFFUL, 0xFF00_0000UL, 0xFF00_0000_00FF_0000UL, ulong.MaxValue })
            {
                list.Clear();
                var added = new List<(ulong Key, int Start)>();
                ulong sequence = 0;
                int outOfLine = rng.Next(n);
                for (int i = 0; i < n; i++)
                {
                    // NextInt64 gives 63 random bits, so the top bit comes from a second draw.
                    // Without it no key would have bit 63 set, and a sort that took keys as signed
                    // would still pass.
                    ulong key = ((ulong)rng.NextInt64() | (ulong)rng.Next() << 63) & mask;
                    // About a quarter of the keys repeat an earlier one, which puts the order of
                    // equal keys to the test.
                    if (i > 0 && rng.Next(4) == 0) key = added[rng.Next(i)].Key;
                    if (rising)
                    {
                        // Steps of 0, 1 or 2 add up to at most 6000 over 3000 items, far below 24
                        // bits, so the low part never wraps round and falls.
                        sequence += (ulong)rng.Next(3);
                        // In the runs of 700 and 3000, one random item gets 0 in its low three
                        // bytes instead of its place in the rise.
                        key = (key & ~0xFF_FFFFUL) | (i == outOfLine && n > 50 ? 0UL : sequence & 0xFF_FFFF);
                    }
                    // Each item gets a quad of its own, so QuadStart tells items with equal keys
                    // apart when the order is checked.
                    list.AllocateQuads(1, out int start);
                    list.Add(key, texA, null, start, 1);
                    added.Add((key, start));
                }
                list.Sort();
                var expected = added.OrderBy(a => a.Key).ToList();  // LINQ's ordering is stable
                for (int i = 0; i < n; i++)
                {
                    Assert.Equal(expected[i].Key, list[i].Key);
                    Assert.Equal(expected[i].Start, list[i].QuadStart);
                }
            }
        }
    }

    [Fact]
    public void AScreenTextSetFromCharactersDrawsAsTheSameStringAndKeepsItsOwnCopy()
    {
        var font = FontFiles.Load("DejaVuSans.ttf");
        var label = new GameObject("label").AddComponent<ScreenText>();
        label.Font = font;
        label.Text = "Time 00:59";
        RenderWorld.BuildFrame();
        // Copied, because the next BuildFrame fills the list anew.
        var byString = RenderWorld.UI.Quads.ToArray();

        var buffer = "Time 01:00".ToCharArray();
        label.SetText(buffer);
        RenderWorld.BuildFrame();
        var moved = RenderWorld.UI.Quads.ToArray();
        Assert.NotEqual(byString, moved);
        // The text keeps its copy: the buffer is free for the next value.
        "Time 00:59".CopyTo(buffer);
        // The new characters have the same length, so the label would show 00:59 now if it still
        // read the caller's buffer.
        RenderWorld.BuildFrame();
        Assert.Equal(moved, RenderWorld.UI.Quads.ToArray());
        // Text gives back what SetText was handed, though no string was passed in.
        Assert.Equal("Time 01:00", label.Text);

        label.SetText("Time 00:59");
        RenderWorld.BuildFrame();
        Assert.Equal(byString, RenderWorld.UI.Quads.ToArray());
        // A string set afterwards wins, and an empty text draws nothing.
        label.Text = "Time 01:00";
        RenderWorld.BuildFrame();
        Assert.Equal(moved, RenderWorld.UI.Quads.ToArray());
        label.SetText([]);
        RenderWorld.BuildFrame();
        Assert.Equal(0, RenderWorld.UI.QuadCount);
        // An empty span reads back as an empty string, not as null.
        Assert.Equal("", label.Text);
    }

    // A drawn text keeps its layout between frames: after each change it must draw exactly what a
    // new text with the same settings draws (the atlas growing moves every glyph's texture coordinates).
    [Theory]
    [InlineData("text")]
    [InlineData("equal text in another string")]
    [InlineData("anchor")]
    [InlineData("alignment")]
    [InlineData("line spacing")]
    [InlineData("colour")]
    [InlineData("character size")]
    [InlineData("font size")]
    [InlineData("font")]
    [InlineData("default font")]
    [InlineData("atlas grew")]
    [InlineData("moved")]
    public void ADrawnTextRelaysAfterAChangeAndDrawsWhatAFreshTextDraws(string change)
    {
        var font = FontFiles.Fresh("DejaVuSans.ttf");
        var other = FontFiles.Fresh("DroidSansFallbackFull.ttf");
        // The default chain is static and one case replaces its content, so a copy is kept here
        // and put back in the finally block.
        var chain = Font.DefaultChain.ToList();
        TextMesh NewText(string name)
        {
            var t = new GameObject(name).AddComponent<TextMesh>();
            t.Transform.Position = new Vector3(-0.5f, 1f, 0f);
            t.Font = font;
            t.FontSize = 200;
            t.CharacterSize = 0.25f;
            t.Anchor = TextAnchor.MiddleCenter;
            // Two lines of unequal width, so that both line spacing and alignment show in the
            // quads.
            t.Text = "12\n3";
            return t;
        }
        void Apply(TextMesh t)
        {
            switch (change)
            {
                case "text": t.Text = "45\n6"; break;
                // A new string object with equal characters: the one case after which the drawn
                // quads must stay as they were.
                case "equal text in another string": t.Text = new string("12\n3".AsSpan()); break;
                case "anchor": t.Anchor = TextAnchor.LowerRight; break;
                case "alignment": t.Alignment = TextAlignment.Right; break;
                case "line spacing": t.LineSpacing = 1.5f; break;
                case "colour": t.Color = Color.Red; break;
                case "character size": t.CharacterSize = 0.5f; break;
                case "font size": t.FontSize = 40; break;
                case "font": t.Font = other; break;
                case "default font":
                    Font.DefaultChain.Clear();
                    Font.DefaultChain.Add(other);
                    t.Font = null;
                    break;
                case "atlas grew":
                    // Enough new large glyphs in the same atlas to make it grow.
                    var filler = new GameObject("filler").AddComponent<TextMesh>();
                    filler.Font = font;
                    filler.FontSize = 200;
                    // Leaves out 1, 2 and 3, which the drawn text has already put in the atlas.
                    filler.Text = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0456789@#%&";
                    int version = font.GetAtlas(200).Version;
                    // Reading the size lays the text out and so adds its glyphs without building a
                    // frame; the version check then proves that the atlas changed.
                    _ = filler.TextSize;
                    Assert.NotEqual(version, font.GetAtlas(200).Version);
                    // Switched off again, since Drawn expects a single item in the list.
                    filler.Enabled = false;
                    break;
                case "moved": t.Transform.Position = new Vector3(0.25f, -1f, 0f); break;
                default: throw new ArgumentException(change);
            }
        }
        (Texture2D Texture, Quad[] Quads) Drawn()
        {
            RenderWorld.BuildFrame();
            Assert.Equal(1, cam.DrawList.Count);
            var item = cam.DrawList[0];
            // Copied, so that the result can be compared after later frames have refilled the
            // list.
            return (item.Texture, cam.DrawList.Quads.Slice(item.QuadStart, item.QuadCount).ToArray());
        }
        try
        {
            var text = NewText("drawn");
            var before = Drawn();
            Apply(text);
            var after = Drawn();
            bool same = before.Texture == after.Texture && before.Quads.AsSpan().SequenceEqual(after.Quads);
            // Each real change must alter the texture or the quads. This rules out a case that
            // would pass with a stale layout just because its change had no visible effect.
            Assert.Equal(change == "equal text in another string", same);
            // Drawn once more with nothing changed, the kept layout must give the same quads.
            Assert.Equal(after.Quads, Drawn().Quads);

            text.Enabled = false;
            var fresh = NewText("fresh");
            // These two cases acted on the shared font or on the static chain, and that effect
            // still holds for the new text. It needs no second change, except that its own font is
            // cleared so that it uses the chain.
            if (change is not ("atlas grew" or "default font")) Apply(fresh);
            else if (change == "default font") fresh.Font = null;
            var drawnFresh = Drawn();
            Assert.Same(drawnFresh.Texture, after.Texture);
            Assert.Equal(drawnFresh.Quads, after.Quads);
        }
        finally
        {
            Font.DefaultChain.Clear();
            Font.DefaultChain.AddRange(chain);
        }
    }

    [Fact]
    public void TextDrawsFromTheAtlasOfItsCurrentFontAndSize()
    {
        // Both fonts come from the same file, so the glyphs look alike, and the atlas texture is
        // what tells which font was used.
        var latin = FontFiles.Fresh("DejaVuSans.ttf");
        var other = FontFiles.Fresh("DejaVuSans.ttf");
        var text = new GameObject("text").AddComponent<TextMesh>();
        text.Text = "12";
        Texture2D Drawn()
        {
            RenderWorld.BuildFrame();
            Assert.Equal(1, cam.DrawList.Count);
            return cam.DrawList[0].Texture;
        }
        text.Font = latin;
        // No size has been set yet, so 32 is the default font size.
        Assert.Same(latin.GetAtlas(32).Texture, Drawn());
        text.FontSize = 20;
        Assert.Same(latin.GetAtlas(20).Texture, Drawn());
        text.Font = other;
        Assert.Same(other.GetAtlas(20).Texture, Drawn());
        // No font of its own: the default chain's first, whichever it is now.
        var chain = Font.DefaultChain.ToList();
        try
        {
            text.Font = null;
            Font.DefaultChain.Clear();
            Font.DefaultChain.Add(latin);
            Assert.Same(latin.GetAtlas(20).Texture, Drawn());
            // The text itself is not touched: the chain's first entry changes under it, and the
            // next frame must follow.
            Font.DefaultChain[0] = other;
            Assert.Same(other.GetAtlas(20).Texture, Drawn());
        }
        finally
        {
            Font.DefaultChain.Clear();
            Font.DefaultChain.AddRange(chain);
        }
    }

    // The list reuses its items from frame to frame: a frame with fewer items must still let go of
    // the textures only the earlier, longer frames drew.
    [Fact]
    public void AShorterFrameLetsGoOfTheTexturesOfEarlierItems()
    {
        // The texture is made and drawn in another method, so no local here can keep it alive.
        var gone = DrawThenDestroy();
        host.Step();
        RenderWorld.BuildFrame();
        Assert.Equal(1, cam.DrawList.Count);
        // The first pass finds the dead objects, their finalizers then run, and the second pass
        // frees what those objects still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive);
    }

    /// <summary>
    /// If this body were inlined, its locals would belong to the caller's frame and could keep the
    /// texture alive during the collection. The weak reference it returns does not hold the
    /// texture.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference DrawThenDestroy()
    {
        Make("kept", 0, 0, texA);
        var tex = new Texture2D(4, 4) { Name = "dropped" };
        var drawn = new List<SpriteRenderer>();
        for (int i = 0; i < 3; i++) drawn.Add(Make("dropped" + i, i - 1, 1, tex));
        RenderWorld.BuildFrame();
        // Four items here against one in the next frame: three places in the list are left over
        // that could still point to the texture.
        Assert.Equal(4, cam.DrawList.Count);
        foreach (var r in drawn) GameObject.Destroy(r.GameObject);
        return new WeakReference(tex);
    }

    [Fact]
    public void BuildingTheDrawListAllocatesNothingOnceWarm()
    {
        var font = FontFiles.Load("DejaVuSans.ttf");
        var rng = new Random(7);
        var sprites = new List<SpriteRenderer>();
        // Spread over x -4 to 4 and y -6 to 6, wider than the view, so the measured frames include
        // culled sprites as well as drawn ones.
        for (int i = 0; i < 2000; i++)
            sprites.Add(Make("s" + i, rng.NextSingle() * 8 - 4, rng.NextSingle() * 12 - 6, i % 3 == 0 ? texB : texA, i % 2 == 0 ? "Front" : "Default", rng.Next(-5, 5)));
        // A sliced and a tiled sprite, a world text and a screen text bring the other ways of
        // making quads into the measurement.
        sprites[0].DrawMode = SpriteDrawMode.Sliced;
        sprites[1].DrawMode = SpriteDrawMode.Tiled;
        sprites[1].Size = new Vector2(3, 2);
        var text = new GameObject("text").AddComponent<TextMesh>();
        text.Font = font;
        text.Text = "Wave 12";
        var label = new GameObject("label").AddComponent<ScreenText>();
        label.Font = font;
        label.Text = "Score 100";

        // The first frames may grow buffers and lay out the texts; three of them let that finish
        // before the counting starts.
        for (int i = 0; i < 3; i++) RenderWorld.BuildFrame();

        // Counts this thread's allocations, so work on other threads does not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 20; frame++)
        {
            // Moving every seventh sprite makes the measured frames differ from one another. The
            // vectors are structs, so the loop adds nothing to the count itself.
            for (int i = 0; i < sprites.Count; i += 7) sprites[i].Transform.Position += new Vector3(0.01f, 0, 0);
            RenderWorld.BuildFrame();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against a zero that comes from drawing next to nothing.
        Assert.True(cam.DrawList.Count > 100);
        // The label goes to the UI list and not to the camera's, so it is checked separately.
        Assert.Equal(1, RenderWorld.UI.Count);
    }
}
