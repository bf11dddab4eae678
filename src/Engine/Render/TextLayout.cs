using System.Numerics;

namespace Engine;

/// <summary>Where a text block sits relative to its object's position (or its screen point).</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>How the lines of a block align with each other.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A text laid out in pixels (y up, relative to the anchor point) as glyph rectangles of one atlas.
/// Kept by each text component and rebuilt only when the text, its style or the atlas changes.
/// </summary>
internal sealed class TextLayout
{
    internal struct Glyph
    {
        public Vector2 Min, Max;
        public Vector2 UvMin, UvMax;  // UvMin is the top-left texel corner
    }

    private Glyph[] glyphs = new Glyph[16];
    private int count;
    // The text laid out: a string as given, or characters copied from a reused buffer (text null).
    private char[] chars = [];
    private int length;
    private string? text;
    private FontAtlas? atlas;
    private int atlasVersion = -1;
    private TextAnchor anchor;
    private TextAlignment alignment;
    private float lineSpacing;
    private float[] lineWidths = new float[4];

    public int Count => count;

    public ReadOnlySpan<Glyph> Glyphs => glyphs.AsSpan(0, count);
    /// <summary>The glyphs' array (the first <see cref="Count"/> are the text's); replaced when a longer text outgrows it.</summary>
    internal Glyph[] GlyphArray => glyphs;
    public FontAtlas? Atlas => atlas;

    /// <summary>The block in pixels relative to the anchor point.</summary>
    public Rect Block { get; private set; }

    /// <summary>Lays out again when anything that shapes the text changed; true when it did.</summary>
    public bool Update(string? value, FontAtlas? newAtlas, TextAnchor newAnchor, TextAlignment newAlignment, float newLineSpacing)
    {
        value ??= string.Empty;
        if (SameStyle(newAtlas, newAnchor, newAlignment, newLineSpacing) && (ReferenceEquals(value, text) || Shown.SequenceEqual(value)))
            return false;
        // A string is kept as it is: no copy, so a text object's first text allocates nothing.
        text = value;
        Restyle(newAtlas, newAnchor, newAlignment, newLineSpacing);
        return true;
    }

    /// <summary>The same from characters (a reused buffer): the layout keeps its own copy.</summary>
    public bool Update(ReadOnlySpan<char> value, FontAtlas? newAtlas, TextAnchor newAnchor, TextAlignment newAlignment, float newLineSpacing)
    {
        if (SameStyle(newAtlas, newAnchor, newAlignment, newLineSpacing) && Shown.SequenceEqual(value))
            return false;
        if (chars.Length < value.Length) chars = new char[Math.Max(value.Length, chars.Length * 2)];
        value.CopyTo(chars);
        length = value.Length;
        text = null;
        Restyle(newAtlas, newAnchor, newAlignment, newLineSpacing);
        return true;
    }

    private ReadOnlySpan<char> Shown => text != null ? text.AsSpan() : chars.AsSpan(0, length);

    private void Restyle(FontAtlas? newAtlas, TextAnchor newAnchor, TextAlignment newAlignment, float newLineSpacing)
    {
        atlas = newAtlas;
        anchor = newAnchor;
        alignment = newAlignment;
        lineSpacing = newLineSpacing;
        Build();
    }

    private bool SameStyle(FontAtlas? newAtlas, TextAnchor newAnchor, TextAlignment newAlignment, float newLineSpacing)
        => newAtlas == atlas && newAtlas != null && atlasVersion == newAtlas.Version && newAnchor == anchor
            && newAlignment == alignment && newLineSpacing == lineSpacing;

    private void Build()
    {
        count = 0;
        Block = default;
        var a = atlas;
        var shown = Shown;
        if (a == null || shown.IsEmpty) { atlasVersion = a?.Version ?? -1; return; }

        // Pass 1: pen positions per line, glyph pixel rectangles in the atlas.
        int lines = 1;
        float pen = 0f;
        var lineIndex = 0;
        EnsureLines(1);
        lineWidths[0] = 0f;
        var lineOf = System.Buffers.ArrayPool<int>.Shared.Rent(shown.Length);
        var rects = System.Buffers.ArrayPool<GlyphInfo>.Shared.Rent(shown.Length);
        var pens = System.Buffers.ArrayPool<float>.Shared.Rent(shown.Length);
        try
        {
            var space = a.GetGlyph(' ');
            foreach (var rune in shown.EnumerateRunes())
            {
                int cp = rune.Value;
                if (cp == '\r') continue;
                if (cp == '\n')
                {
                    lineWidths[lineIndex] = pen;
                    lineIndex++;
                    lines++;
                    EnsureLines(lines);
                    lineWidths[lineIndex] = 0f;
                    pen = 0f;
                    continue;
                }
                if (cp == '\t') { pen += space.Advance * 4f; continue; }
                var g = a.GetGlyph(cp);
                if (g.Width > 0)
                {
                    EnsureGlyphs(count + 1);
                    rects[count] = g;
                    pens[count] = pen;
                    lineOf[count] = lineIndex;
                    count++;
                }
                pen += g.Advance;
            }
            lineWidths[lineIndex] = pen;
            a.ApplyIfDirty();

            float width = 0f;
            for (int i = 0; i < lines; i++) width = MathF.Max(width, lineWidths[i]);
            float step = a.LineHeight * lineSpacing;
            float height = a.Ascent + a.Descent + (lines - 1) * step;
            float left = anchor switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => -width * 0.5f,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => -width,
                _ => 0f,
            };
            float top = anchor switch
            {
                TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => height * 0.5f,
                TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => height,
                _ => 0f,
            };
            Block = new Rect(left, top - height, width, height);

            // Pass 2: rectangles in the block and texture coordinates, now that the atlas has every glyph.
            float tw = a.Texture.Width, th = a.Texture.Height;
            for (int i = 0; i < count; i++)
            {
                var g = rects[i];
                int line = lineOf[i];
                float shift = alignment switch
                {
                    TextAlignment.Center => (width - lineWidths[line]) * 0.5f,
                    TextAlignment.Right => width - lineWidths[line],
                    _ => 0f,
                };
                float baseline = top - a.Ascent - line * step;
                // Whole pixels in text space: screen texts draw the atlas 1:1.
                float x0 = MathF.Round(left + shift + pens[i]) + g.Left;
                float y1 = MathF.Round(baseline) + g.Top;
                glyphs[i] = new Glyph
                {
                    Min = new Vector2(x0, y1 - g.Height),
                    Max = new Vector2(x0 + g.Width, y1),
                    UvMin = new Vector2(g.X / tw, g.Y / th),
                    UvMax = new Vector2((g.X + g.Width) / tw, (g.Y + g.Height) / th),
                };
            }
        }
        finally
        {
            System.Buffers.ArrayPool<int>.Shared.Return(lineOf);
            System.Buffers.ArrayPool<GlyphInfo>.Shared.Return(rects);
            System.Buffers.ArrayPool<float>.Shared.Return(pens);
        }
        atlasVersion = a.Version;
    }

    private void EnsureGlyphs(int n)
    {
        if (glyphs.Length < n) Array.Resize(ref glyphs, Math.Max(n, glyphs.Length * 2));
    }

    private void EnsureLines(int n)
    {
        if (lineWidths.Length < n) Array.Resize(ref lineWidths, Math.Max(n, lineWidths.Length * 2));
    }

    /// <summary>Writes the glyphs as quads placed by <paramref name="toTarget"/> (pixels to world or screen).</summary>
    public void WriteQuads(Span<Quad> quads, in Matrix4x4 toTarget, Color32 color) => WriteQuads(Glyphs, quads, toTarget, color);

    /// <summary>The same for glyphs kept apart from their layout.</summary>
    public static void WriteQuads(ReadOnlySpan<Glyph> glyphs, Span<Quad> quads, in Matrix4x4 toTarget, Color32 color)
    {
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            ref var q = ref quads[i];
            q.P0 = Vector2.Transform(g.Min, toTarget);
            q.P1 = Vector2.Transform(new Vector2(g.Max.X, g.Min.Y), toTarget);
            q.P2 = Vector2.Transform(g.Max, toTarget);
            q.P3 = Vector2.Transform(new Vector2(g.Min.X, g.Max.Y), toTarget);
            q.Uv0 = new Vector2(g.UvMin.X, g.UvMax.Y);
            q.Uv1 = g.UvMax;
            q.Uv2 = new Vector2(g.UvMax.X, g.UvMin.Y);
            q.Uv3 = g.UvMin;
            q.Color = color;
        }
    }
}
