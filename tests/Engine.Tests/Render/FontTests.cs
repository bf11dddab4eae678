/*
 * Exercises font fallback, glyph atlases, text layout and font loading against two real font
 * files. Most tests start from Chain(), which gives a newly parsed Latin font with the cached
 * Chinese font behind it, so atlases of that font start empty and counts or texture sizes don't
 * depend on other tests. Glyphs enter an atlas when GetGlyph asks for them, so the order of
 * requests matters in the growth and layout tests. HasInk and Cut read the alpha bytes of a
 * glyph's rectangle straight from the atlas texture.
 */
namespace Engine.Tests.Render;

[Collection("World")]
public sealed class FontTests
{
    /// <summary>
    /// These two are cached instances shared by the whole run, so tests should just query them; a
    /// fallback added here would show up in other tests.
    /// </summary>
    private static Font Latin => FontFiles.Load("DejaVuSans.ttf");
    private static Font Chinese => FontFiles.Load("DroidSansFallbackFull.ttf");

    /// <summary>Latin first with the Chinese font behind it, as the program sets it up.</summary>
    private static Font Chain()
    {
        // A fresh parse is needed because the next line changes the font's fallback list. The
        // Chinese font behind it is still the shared instance.
        var f = FontFiles.Fresh("DejaVuSans.ttf");
        f.Fallbacks.Add(Chinese);
        return f;
    }

    /// <summary>
    /// The Han characters and the full-width exclamation mark are missing from the first font and
    /// so come from the second. U+E000 is a private-use code point neither font covers, for which
    /// FontFor returns null.
    /// </summary>
    [Theory]
    [InlineData('A', "DejaVuSans")]
    [InlineData('é', "DejaVuSans")]
    [InlineData('Ж', "DejaVuSans")]
    [InlineData('勇', "DroidSansFallbackFull")]
    [InlineData('击', "DroidSansFallbackFull")]
    [InlineData('！', "DroidSansFallbackFull")]
    [InlineData('\uE000', null)]
    public void EachCodePointComesFromTheFirstFontOfTheChainThatHasIt(char c, string? expected)
    {
        var f = Chain();
        Assert.Equal(expected, f.FontFor(c)?.Name);
    }

    [Fact]
    public void FallbackFontsDifferInWhatTheyCover()
    {
        Assert.True(Latin.HasGlyph('H'));
        Assert.False(Latin.HasGlyph('勇'));
        Assert.True(Chinese.HasGlyph('勇'));
        // The Chinese font lacks a plain Latin letter, so neither font can stand in for the other
        // and the chain needs both.
        Assert.False(Chinese.HasGlyph('H'));
    }

    [Fact]
    public void GlyphsOfBothFontsShareOneAtlasPerSize()
    {
        var f = Chain();
        var atlas = f.GetAtlas(32);
        var h = atlas.GetGlyph('H');
        var yong = atlas.GetGlyph('勇');
        // Asking again for a size returns the same atlas instance; another size has its own.
        Assert.Same(atlas, f.GetAtlas(32));
        Assert.NotSame(atlas, f.GetAtlas(20));
        Assert.Equal("DejaVuSans", h.Source?.Name);
        Assert.Equal("DroidSansFallbackFull", yong.Source?.Name);
        Assert.True(h.Width > 5 && h.Height > 15, $"H is {h.Width}x{h.Height}");
        Assert.True(yong.Width > 20 && yong.Height > 20, $"勇 is {yong.Width}x{yong.Height}");
        Assert.True(HasInk(atlas.Texture, h) && HasInk(atlas.Texture, yong));
        // A code point no font has draws the main font's missing-glyph box rather than nothing.
        var missing = atlas.GetGlyph(0xE000);
        // Source tells which font supplied the glyph, so this separates the main font's box from
        // one taken from the fallback.
        Assert.Equal("DejaVuSans", missing.Source?.Name);
        Assert.True(missing.Width > 0);
    }

    [Fact]
    public void AtlasGrowsWhenNewCharactersAppearAndKeepsTheOldOnes()
    {
        var f = Chain();
        var atlas = f.GetAtlas(24);
        var first = atlas.GetGlyph('勇');
        // The pixels are copied out before the growth, because afterwards the texture has another
        // size and the old contents can't be read back.
        var before = Cut(atlas.Texture, first);
        int size = atlas.Texture.Width * atlas.Texture.Height;
        int version = atlas.Version;
        // '一' is U+4E00, the first code point of the loop below. Its absence here shows that the
        // later Contains result comes from the loop.
        Assert.False(atlas.Contains('一'));

        // Adds 600 code points, U+4E00 to U+5057, enough to outgrow the starting texture. '勇' is
        // U+52C7, outside that range, so the loop doesn't request it again.
        for (int cp = 0x4E00; cp < 0x4E00 + 600; cp++) atlas.GetGlyph(cp);

        Assert.True(atlas.Texture.Width * atlas.Texture.Height > size);
        Assert.NotEqual(version, atlas.Version);
        // Equality covers the glyph's rectangle, so growth must leave it at the same texel
        // position; the next check does the same for its pixels.
        Assert.Equal(first, atlas.GetGlyph('勇'));
        Assert.Equal(before, Cut(atlas.Texture, first));
        Assert.True(atlas.Contains('一'));
    }

    [Fact]
    public void TextLayoutTakesFreshTextureCoordinatesAfterTheAtlasGrows()
    {
        var f = Chain();
        var layout = new TextLayout();
        var atlas = f.GetAtlas(24);
        layout.Update("勇者", atlas, TextAnchor.UpperLeft, TextAlignment.Left, 1f);
        var uvBefore = layout.Glyphs[0].UvMin;
        int widthBefore = atlas.Texture.Width, heightBefore = atlas.Texture.Height;
        for (int cp = 0x4E00; cp < 0x4E00 + 600; cp++) atlas.GetGlyph(cp);

        // Text and settings are unchanged, yet Update must report a new layout, since UVs divided
        // by the old texture size would point at the wrong texels. The last call returns false
        // because the atlas hasn't changed since.
        Assert.True(layout.Update("勇者", atlas, TextAnchor.UpperLeft, TextAlignment.Left, 1f));
        var uvAfter = layout.Glyphs[0].UvMin;
        // Same texel, new normalization.
        Assert.Equal(uvBefore.X * widthBefore, uvAfter.X * atlas.Texture.Width, 2);
        // A glyph at texel 64 has the coordinate 0.125 in a 512-wide texture and 0.0625 in a
        // 1024-wide one; multiplying by the width gives 64 both times.
        Assert.Equal(uvBefore.Y * heightBefore, uvAfter.Y * atlas.Texture.Height, 2);
        Assert.False(layout.Update("勇者", atlas, TextAnchor.UpperLeft, TextAlignment.Left, 1f));
    }

    [Fact]
    public void TextGivenAsStringOrCharactersLaysOutOnceAndAStringIsNotCopied()
    {
        var atlas = Chain().GetAtlas(24);
        // A throwaway layout warms things up: the glyphs get into the atlas and the code has run
        // once, so the measurement below counts just the layout itself.
        new TextLayout().Update("12K", atlas, TextAnchor.MiddleCenter, TextAlignment.Center, 1f);
        var layout = new TextLayout();
        // Read after the new layout is constructed, so its own allocation is left out. The counter
        // is per thread, so work on other threads doesn't disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(layout.Update("12K", atlas, TextAnchor.MiddleCenter, TextAlignment.Center, 1f));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The same characters in either form change nothing; others lay out again.
        Assert.False(layout.Update("12K".AsSpan(), atlas, TextAnchor.MiddleCenter, TextAlignment.Center, 1f));
        // A separate string object with equal characters, so the false result must come from
        // comparing contents, not references.
        Assert.False(layout.Update(new string("12K"), atlas, TextAnchor.MiddleCenter, TextAlignment.Center, 1f));
        Assert.True(layout.Update("7".AsSpan(), atlas, TextAnchor.MiddleCenter, TextAlignment.Center, 1f));
        Assert.Equal(1, layout.Count);
        Assert.False(layout.Update("7", atlas, TextAnchor.MiddleCenter, TextAlignment.Center, 1f));
        Assert.True(layout.Update("33", atlas, TextAnchor.MiddleCenter, TextAlignment.Center, 1f));
        Assert.Equal(2, layout.Count);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 0f)]
    public void AnchorPlacesTheBlockAroundTheOrigin(TextAnchor anchor, float fromLeft, float fromBottom)
    {
        var layout = new TextLayout();
        layout.Update("Horde\n勇者出击", Chain().GetAtlas(20), anchor, TextAlignment.Left, 1f);
        var b = layout.Block;
        Assert.True(b.Width > 40 && b.Height > 40, $"block {b}");
        // X is the block's left edge and Y its bottom edge, with y pointing up. UpperLeft gives
        // (0, -Height), so the block hangs below the origin; LowerRight gives (-Width, 0).
        Assert.Equal(-fromLeft * b.Width, b.X, 3);
        Assert.Equal(-fromBottom * b.Height, b.Y, 3);
        Assert.Equal(9, layout.Count);  // the line break and no spaces: 5 + 4 glyphs
    }

    [Fact]
    public void FontsLoadThroughResourcesByContentPath()
    {
        var root = Path.Combine(Path.GetTempPath(), "fonts-" + Guid.NewGuid().ToString("N"));
        var dir = Path.Combine(root, "Assets", "Fonts");
        Directory.CreateDirectory(dir);
        var old = AppPaths.ContentRoot;
        try
        {
            File.Copy(Path.Combine(FontFiles.Folder, "DejaVuSans.ttf"), Path.Combine(dir, "DejaVuSans.ttf"));
            AppPaths.ContentRoot = root;
            // Clearing the cache makes the load below read from the temporary root instead of
            // returning a font loaded earlier.
            Resources.ClearCache();
            var font = Resources.Load<Font>("Assets/Fonts/DejaVuSans");
            Assert.NotNull(font);
            Assert.Equal("DejaVuSans", font.Name);
            Assert.True(font.HasGlyph('A'));
        }
        finally
        {
            // ContentRoot and the resource cache are static, so both are put back even when an
            // assertion fails; otherwise later tests would look in a deleted folder.
            AppPaths.ContentRoot = old;
            Resources.ClearCache();
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void NonTrueTypeBytesAreRefusedWithAReason()
    {
        // "ttcf" is the tag that opens a TrueType collection, and the message has to name that
        // format. The three-byte input below must give the same exception type, not an index
        // error.
        var ex = Assert.Throws<InvalidDataException>(() => new Font("ttcf\0\0\0\0\0\0\0\0"u8.ToArray()));
        Assert.Contains(".ttc", ex.Message);
        Assert.Throws<InvalidDataException>(() => new Font([1, 2, 3]));
    }

    /// <summary>
    /// Pixels are four bytes each with alpha last, hence the + 3. The threshold of 200 asks for one
    /// nearly opaque pixel, so faint antialiased edges don't count as ink.
    /// </summary>
    private static bool HasInk(Texture2D t, GlyphInfo g)
    {
        for (int y = g.Y; y < g.Y + g.Height; y++)
            for (int x = g.X; x < g.X + g.Width; x++)
                if (t.Pixels[(y * t.Width + x) * 4 + 3] > 200) return true;
        return false;
    }

    /// <summary>
    /// Turns the rectangle's alpha bytes into two hex digits each, row by row, so two cuts compare
    /// as plain strings. In a 256-wide texture the pixel (3, 2) has its alpha at (2 * 256 + 3) * 4
    /// + 3 = 2063.
    /// </summary>
    private static string Cut(Texture2D t, GlyphInfo g)
    {
        var sb = new System.Text.StringBuilder();
        for (int y = g.Y; y < g.Y + g.Height; y++)
            for (int x = g.X; x < g.X + g.Width; x++)
                sb.Append(t.Pixels[(y * t.Width + x) * 4 + 3].ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    [Fact]
    public void CharactersRasterizedAheadArePlacedWhenFirstDrawnSoTheAtlasIsTheSame()
    {
        // One font rasterizes digits ahead (an atlas made before and one after), the other does not;
        // both then draw the same text in the same order, digits among other characters.
        var plain = Chain();
        var ready = Chain();
        var before = ready.GetAtlas(30);
        ready.RasterizeAhead("0123456789K");
        var after = ready.GetAtlas(36);
        // Rasterizing ahead must not place anything: a glyph takes its spot in the atlas when
        // first drawn, which keeps the packing order equal to the drawing order.
        Assert.Equal(0, before.GlyphCount);
        Assert.Equal(0, after.GlyphCount);
        foreach (int size in new[] { 30, 36 })
        {
            var a = plain.GetAtlas(size);
            var b = ready.GetAtlas(size);
            foreach (char c in "7勇K1x07H9")
            {
                GlyphInfo ga = a.GetGlyph(c), gb = b.GetGlyph(c);
                // The two chains hold separately parsed Latin fonts, so Source would differ by
                // reference; it is blanked here and compared by name below.
                Assert.Equal(ga with { Source = null }, gb with { Source = null });
                Assert.Equal(ga.Source?.Name, gb.Source?.Name);
                // The text repeats '7', so this also checks that a repeated character adds no
                // second glyph in one atlas but not the other.
                Assert.Equal(a.GlyphCount, b.GlyphCount);
            }
            Assert.Equal((a.Texture.Width, a.Texture.Height), (b.Texture.Width, b.Texture.Height));
            Assert.True(a.Texture.Pixels.AsSpan().SequenceEqual(b.Texture.Pixels), $"the {size}px atlases hold the same pixels");
        }
    }
}
