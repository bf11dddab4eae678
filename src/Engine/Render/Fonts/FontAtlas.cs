namespace Engine;

/// <summary>One glyph in an atlas: its pixel rectangle (origin top-left), where it sits relative to the pen, its advance.</summary>
public readonly record struct GlyphInfo(int X, int Y, int Width, int Height, int Left, int Top, float Advance, Font? Source);

/// <summary>
/// Glyphs of a font and its fallbacks at one pixel size, packed in rows into one texture. Glyphs are
/// added the first time they are drawn; when the texture is full it doubles, keeping every glyph in
/// place, and <see cref="Version"/> changes so that texts rebuild their texture coordinates.
/// </summary>
public sealed class FontAtlas
{
    private readonly Dictionary<int, GlyphInfo> glyphs = [];
    private readonly GlyphRasterizer rasterizer = new();
    private int shelfX = 1, shelfY = 1, shelfHeight;
    private bool dirty;

    public const int MaxSize = 4096;

    internal FontAtlas(Font font, int pixelSize)
    {
        Font = font;
        PixelSize = pixelSize;
        (Ascent, Descent, LineHeight) = font.Metrics(pixelSize);
        int side = pixelSize <= 24 ? 256 : pixelSize <= 64 ? 512 : 1024;
        Texture = new Texture2D(side, side) { Name = $"{font.Name} {pixelSize}px atlas" };
    }

    public Font Font { get; }
    public int PixelSize { get; }
    public Texture2D Texture { get; }
    public float Ascent { get; }
    public float Descent { get; }
    public float LineHeight { get; }

    /// <summary>Changes whenever the texture changes size, so stored texture coordinates are stale.</summary>
    public int Version { get; private set; }

    public int GlyphCount => glyphs.Count;

    /// <summary>The glyph of a code point, rasterized now if it is new (from the first font of the chain that has it).</summary>
    public GlyphInfo GetGlyph(int codepoint)
    {
        if (glyphs.TryGetValue(codepoint, out var g)) return g;
        if (ahead != null && ahead.Remove(codepoint, out var made)) g = Place(made.Source, made.Bitmap, made.Advance);
        else
        {
            var (source, bitmap, advance) = Rasterize(codepoint);
            g = Place(source, bitmap, advance);
        }
        glyphs[codepoint] = g;
        return g;
    }

    // Glyphs rasterized ahead and not drawn yet: each is placed at its first drawing, so the packing
    // (and every texture coordinate) is the one the drawing order gives, as without them.
    private Dictionary<int, (Font Source, GlyphRasterizer.Bitmap Bitmap, float Advance)>? ahead;

    /// <summary>Rasterizes these characters now, to be placed in the atlas when first drawn (no allocation then).</summary>
    internal void RasterizeAhead(string characters)
    {
        foreach (char ch in characters)
        {
            if (glyphs.ContainsKey(ch) || (ahead?.ContainsKey(ch) ?? false)) continue;
            (ahead ??= new Dictionary<int, (Font, GlyphRasterizer.Bitmap, float)>(characters.Length)).Add(ch, Rasterize(ch));
        }
        if (ahead != null) glyphs.EnsureCapacity(glyphs.Count + ahead.Count);
    }

    private (Font Source, GlyphRasterizer.Bitmap Bitmap, float Advance) Rasterize(int codepoint)
    {
        var source = Font.FontFor(codepoint);
        int index = source == null ? 0 : source.File.GlyphIndex(codepoint);
        source ??= Font;
        float ppu = PixelSize / (float)source.File.UnitsPerEm;
        float advance = source.File.HMetrics(index).Advance * ppu;
        return (source, rasterizer.Rasterize(source.File, index, ppu), advance);
    }

    /// <summary>Whether the glyph is already in the atlas.</summary>
    public bool Contains(int codepoint) => glyphs.ContainsKey(codepoint);

    /// <summary>
    /// Whether laying out <paramref name="text"/> reads this atlas only: every glyph it needs (the space
    /// included, which a layout always takes) is placed and no upload is pending.
    /// </summary>
    internal bool CanLayOut(string text)
    {
        if (dirty || !glyphs.ContainsKey(' ')) return false;
        foreach (var rune in text.AsSpan().EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp is '\r' or '\n' or '\t') continue;
            if (!glyphs.ContainsKey(cp)) return false;
        }
        return true;
    }

    /// <summary>Uploads pixels added since the last call (texts call this once after laying out).</summary>
    public void ApplyIfDirty()
    {
        if (!dirty) return;
        dirty = false;
        Texture.Apply();
    }

    private GlyphInfo Place(Font source, GlyphRasterizer.Bitmap bmp, float advance)
    {
        if (bmp.Width == 0) return new GlyphInfo(0, 0, 0, 0, 0, 0, advance, source);
        var (x, y) = Place(bmp.Width, bmp.Height);
        var px = Texture.Pixels;
        int tw = Texture.Width;
        for (int row = 0; row < bmp.Height; row++)
        {
            int o = ((y + row) * tw + x) * 4;
            int c = row * bmp.Width;
            for (int col = 0; col < bmp.Width; col++, o += 4)
            {
                px[o] = 255; px[o + 1] = 255; px[o + 2] = 255;
                px[o + 3] = bmp.Coverage[c + col];
            }
        }
        dirty = true;
        return new GlyphInfo(x, y, bmp.Width, bmp.Height, bmp.Left, bmp.Top, advance, source);
    }

    private (int X, int Y) Place(int w, int h)
    {
        while (true)
        {
            if (shelfX + w + 1 > Texture.Width)
            {
                shelfY += shelfHeight + 1;
                shelfX = 1;
                shelfHeight = 0;
            }
            if (shelfY + h + 1 <= Texture.Height && w + 2 <= Texture.Width)
            {
                var at = (shelfX, shelfY);
                shelfX += w + 1;
                shelfHeight = Math.Max(shelfHeight, h);
                return at;
            }
            Grow();
        }
    }

    private void Grow()
    {
        int w = Texture.Width, h = Texture.Height;
        if (w >= MaxSize && h >= MaxSize) throw new InvalidOperationException($"font atlas of {Font.Name} at {PixelSize}px is full ({MaxSize}x{MaxSize})");
        // Grow the height first: rows already packed stay valid, and a wider texture opens new room on every row.
        if (h <= w) Texture.Resize(w, Math.Min(MaxSize, h * 2));
        else Texture.Resize(Math.Min(MaxSize, w * 2), h);
        Version++;
        dirty = true;
    }
}
