using System.Buffers;
using System.Numerics;

namespace Engine;

/// <summary>
/// A UI text laid out in a box: colour markup, line breaks, word wrapping (Latin words break at
/// spaces, Chinese and other wide characters between any two), alignment in the box and vertical
/// truncation. Works in pixels of one font atlas, y up, with the box's lower-left corner at (0, 0).
/// Each text keeps one and lays out again only when its input changes.
/// </summary>
internal sealed class RichTextLayout
{
    internal struct Glyph
    {
        public Vector2 Min, Max;
        public Vector2 UvMin, UvMax;  // UvMin is the top-left texel corner
        public Color Color;
    }

    private Glyph[] glyphs = new Glyph[16];
    private int count;
    private float[] lineWidths = new float[4];
    private int[] lineStart = new int[4];
    private int[] lineEnd = new int[4];

    // The input of the last layout.
    private string? text;
    // A text given as characters (developer overlays): kept here; spanLength is -1 while the text is a string.
    private char[] spanChars = [];
    private int spanLength = -1;
    private FontAtlas? atlas;
    private int atlasVersion = -1;
    private Vector2 box;
    private TextAnchor anchor;
    private bool wrap, truncate, rich;
    private float lineSpacing;
    private Color color;

    public int Count => count;
    public ReadOnlySpan<Glyph> Glyphs => glyphs.AsSpan(0, count);
    public FontAtlas? Atlas => atlas;
    public int LineCount { get; private set; }

    /// <summary>Width of the longest line without wrapping, in pixels.</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>Height of all lines as wrapped in the box, in pixels.</summary>
    public float PreferredHeight { get; private set; }

    /// <summary>Where a caret after the last character stands: its baseline point, in pixels.</summary>
    public Vector2 EndOfText { get; private set; }

    /// <summary>Lays out again when anything that shapes the text changed; true when it did.</summary>
    public bool Update(string? value, FontAtlas? newAtlas, Vector2 newBox, TextAnchor newAnchor, bool newWrap, bool newTruncate,
        float newLineSpacing, bool newRich, Color newColor)
    {
        value ??= string.Empty;
        if (newAtlas == atlas && newAtlas != null && atlasVersion == newAtlas.Version && newBox == box && newAnchor == anchor
            && newWrap == wrap && newTruncate == truncate && newLineSpacing == lineSpacing && newRich == rich && newColor == color
            && string.Equals(value, text, StringComparison.Ordinal))
            return false;
        text = value;
        spanLength = -1;
        atlas = newAtlas;
        box = newBox;
        anchor = newAnchor;
        wrap = newWrap;
        truncate = newTruncate;
        lineSpacing = newLineSpacing;
        rich = newRich;
        color = newColor;
        Build();
        return true;
    }

    /// <summary>The same for a text given as characters: they are copied, and compared on later calls, so a caller may format into a reused buffer.</summary>
    public bool Update(ReadOnlySpan<char> value, FontAtlas? newAtlas, Vector2 newBox, TextAnchor newAnchor, bool newWrap, bool newTruncate,
        float newLineSpacing, bool newRich, Color newColor)
    {
        if (newAtlas == atlas && newAtlas != null && atlasVersion == newAtlas.Version && newBox == box && newAnchor == anchor
            && newWrap == wrap && newTruncate == truncate && newLineSpacing == lineSpacing && newRich == rich && newColor == color
            && spanLength == value.Length && value.SequenceEqual(spanChars.AsSpan(0, spanLength)))
            return false;
        if (spanChars.Length < value.Length) spanChars = new char[Math.Max(value.Length, spanChars.Length * 2)];
        value.CopyTo(spanChars);
        spanLength = value.Length;
        text = null;
        atlas = newAtlas;
        box = newBox;
        anchor = newAnchor;
        wrap = newWrap;
        truncate = newTruncate;
        lineSpacing = newLineSpacing;
        rich = newRich;
        color = newColor;
        Build();
        return true;
    }

    private void Build()
    {
        count = 0;
        LineCount = 0;
        PreferredWidth = 0f;
        PreferredHeight = 0f;
        EndOfText = default;
        var a = atlas;
        if (a == null) { atlasVersion = -1; return; }
        ReadOnlySpan<char> source = spanLength >= 0 ? spanChars.AsSpan(0, spanLength) : text ?? string.Empty;

        int cap = source.Length + 1;
        var codes = ArrayPool<int>.Shared.Rent(cap);
        var colors = ArrayPool<Color>.Shared.Rent(cap);
        var infos = ArrayPool<GlyphInfo>.Shared.Rent(cap);
        try
        {
            int n = RichTextMarkup.Parse(source, rich, color, codes, colors);
            for (int i = 0; i < n; i++) infos[i] = codes[i] is '\n' or '\r' ? default : a.GetGlyph(codes[i] == '\t' ? ' ' : codes[i]);
            a.ApplyIfDirty();
            float tab = a.GetGlyph(' ').Advance * 4f;

            // Unwrapped widths give the preferred width.
            float pen = 0f, widest = 0f;
            for (int i = 0; i < n; i++)
            {
                if (codes[i] == '\n') { widest = MathF.Max(widest, pen); pen = 0f; continue; }
                pen += Advance(codes[i], infos[i], tab);
            }
            PreferredWidth = MathF.Ceiling(MathF.Max(widest, pen));

            int lines = BreakLines(codes, infos, n, tab);
            float step = a.LineHeight * lineSpacing;
            float blockFor(int k) => a.Ascent + a.Descent + (k - 1) * step;
            PreferredHeight = MathF.Ceiling(blockFor(lines));
            int shown = lines;
            if (truncate)
                while (shown > 1 && blockFor(shown) > box.Y + 0.5f) shown--;
            LineCount = shown;

            float height = blockFor(shown);
            int row = (int)anchor / 3;
            int col = (int)anchor % 3;
            float top = row switch
            {
                0 => box.Y,
                1 => (box.Y + height) * 0.5f,
                _ => height,
            };
            float tw = a.Texture.Width, th = a.Texture.Height;
            for (int line = 0; line < shown; line++)
            {
                float shift = col switch
                {
                    1 => (box.X - lineWidths[line]) * 0.5f,
                    2 => box.X - lineWidths[line],
                    _ => 0f,
                };
                float baseline = MathF.Round(top - a.Ascent - line * step);
                float x = MathF.Round(shift);
                for (int i = lineStart[line]; i < lineEnd[line]; i++)
                {
                    var g = infos[i];
                    if (g.Width > 0 && codes[i] != '\t')
                    {
                        if (count == glyphs.Length) Array.Resize(ref glyphs, glyphs.Length * 2);
                        float x0 = MathF.Round(x) + g.Left;
                        float y1 = baseline + g.Top;
                        glyphs[count++] = new Glyph
                        {
                            Min = new Vector2(x0, y1 - g.Height),
                            Max = new Vector2(x0 + g.Width, y1),
                            UvMin = new Vector2(g.X / tw, g.Y / th),
                            UvMax = new Vector2((g.X + g.Width) / tw, (g.Y + g.Height) / th),
                            Color = colors[i],
                        };
                    }
                    x += Advance(codes[i], g, tab);
                }
                if (line == shown - 1) EndOfText = new Vector2(x, baseline);
            }
        }
        finally
        {
            ArrayPool<int>.Shared.Return(codes);
            ArrayPool<Color>.Shared.Return(colors);
            ArrayPool<GlyphInfo>.Shared.Return(infos);
        }
        atlasVersion = a.Version;
    }

    private static float Advance(int code, in GlyphInfo g, float tab) => code == '\t' ? tab : code is '\n' or '\r' ? 0f : g.Advance;

    /// <summary>Splits into lines at line feeds and, when wrapping, where the box width is reached; fills the line tables.</summary>
    private int BreakLines(int[] codes, GlyphInfo[] infos, int n, float tab)
    {
        int lines = 0;
        int i = 0;
        float limit = box.X + 0.5f;
        while (true)
        {
            int start = i;
            float pen = 0f;
            int lastBreak = -1;
            float widthAtBreak = 0f;
            int end = -1, next = -1;
            float width = 0f;
            for (; i < n; i++)
            {
                int c = codes[i];
                if (c == '\n') { end = i; next = i + 1; width = TrimmedWidth(codes, infos, start, i, tab); break; }
                float adv = Advance(c, infos[i], tab);
                if (wrap && i > start && pen + adv > limit && !IsSpace(c))
                {
                    if (lastBreak > start)
                    {
                        end = lastBreak;
                        width = widthAtBreak;
                    }
                    else
                    {
                        end = i;
                        width = pen;
                    }
                    next = end;
                    while (next < n && IsSpace(codes[next])) next++;
                    break;
                }
                // A break may come before a wide character, or after a space or a wide character.
                if (i > start && (IsWide(c) || IsWide(codes[i - 1])) && !IsSpace(c))
                {
                    lastBreak = i;
                    widthAtBreak = TrimmedWidth(codes, infos, start, i, tab);
                }
                pen += adv;
                if (IsSpace(c))
                {
                    lastBreak = i + 1;
                    widthAtBreak = TrimmedWidth(codes, infos, start, i + 1, tab);
                }
            }
            if (end < 0)
            {
                end = n;
                next = n;
                width = TrimmedWidth(codes, infos, start, n, tab);
            }
            AddLine(lines++, start, end, width);
            i = next;
            if (i >= n)
            {
                // A text ending in a line feed has an empty last line (the caret goes there).
                if (n > 0 && codes[n - 1] == '\n' && end != n) AddLine(lines++, n, n, 0f);
                break;
            }
        }
        return lines;
    }

    private float TrimmedWidth(int[] codes, GlyphInfo[] infos, int start, int end, float tab)
    {
        while (end > start && IsSpace(codes[end - 1])) end--;
        float w = 0f;
        for (int k = start; k < end; k++) w += Advance(codes[k], infos[k], tab);
        return w;
    }

    private void AddLine(int index, int start, int end, float width)
    {
        if (index >= lineWidths.Length)
        {
            int size = lineWidths.Length * 2;
            Array.Resize(ref lineWidths, size);
            Array.Resize(ref lineStart, size);
            Array.Resize(ref lineEnd, size);
        }
        lineWidths[index] = width;
        lineStart[index] = start;
        lineEnd[index] = end;
    }

    private static bool IsSpace(int c) => c is ' ' or '\t' or 0x3000;

    /// <summary>Characters that may be broken before or after anywhere: CJK ideographs, kana, Hangul, full-width forms.</summary>
    internal static bool IsWide(int c)
        => c is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFE30 and <= 0xFE4F)
            or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);

    /// <summary>Writes the glyphs as quads in local units: pixels divided by <paramref name="pixelsPerUnit"/>, offset by <paramref name="origin"/>.</summary>
    public void Write(UIMeshBuilder mesh, Vector2 origin, float pixelsPerUnit)
    {
        float k = 1f / pixelsPerUnit;
        for (int i = 0; i < count; i++)
        {
            ref readonly var g = ref glyphs[i];
            var min = origin + g.Min * k;
            var max = origin + g.Max * k;
            mesh.AddQuad(min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y),
                new Vector2(g.UvMin.X, g.UvMax.Y), g.UvMax, new Vector2(g.UvMax.X, g.UvMin.Y), g.UvMin, g.Color);
        }
    }
}
