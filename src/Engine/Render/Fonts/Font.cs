namespace Engine;

/// <summary>
/// A TrueType font with a fallback chain. A code point the font lacks is taken from its own
/// <see cref="Fallbacks"/>, then from <see cref="DefaultChain"/>; glyphs of all of them are drawn into
/// one atlas per pixel size of this font (<see cref="GetAtlas"/>), filled with the characters actually drawn.
/// </summary>
public sealed class Font : Asset
{
    private readonly Dictionary<int, FontAtlas> atlases = [];

    public Font(byte[] ttf, string name = "")
    {
        File = new TrueTypeFile(ttf);
        Name = name;
    }

    internal TrueTypeFile File { get; }

    /// <summary>Fonts asked, in order, for code points this one lacks.</summary>
    public List<Font> Fallbacks { get; } = [];

    /// <summary>The chain every font falls back to after its own fallbacks; its first entry draws texts that name no font.</summary>
    public static List<Font> DefaultChain { get; } = [];

    /// <summary>The font of texts without one: the first of <see cref="DefaultChain"/>, or null.</summary>
    public static Font? Default => DefaultChain.Count > 0 ? DefaultChain[0] : null;

    public int UnitsPerEm => File.UnitsPerEm;

    public bool HasGlyph(int codepoint) => File.GlyphIndex(codepoint) != 0;

    /// <summary>The font that draws <paramref name="codepoint"/>: this one, its fallbacks, then the default chain; null when none has it.</summary>
    public Font? FontFor(int codepoint)
    {
        if (HasGlyph(codepoint)) return this;
        foreach (var f in Fallbacks)
            if (f != this && f.HasGlyph(codepoint)) return f;
        foreach (var f in DefaultChain)
            if (f != this && f.HasGlyph(codepoint)) return f;
        return null;
    }

    // Characters rasterized ahead in every atlas, made or to come (see RasterizeAhead).
    private string aheadCharacters = string.Empty;

    /// <summary>
    /// Rasterizes these characters ahead in every atlas of this font, those made and those to come
    /// (a screen's digits, say), so that their first drawing allocates nothing. Each still takes its
    /// place in the atlas when first drawn: what is drawn does not change.
    /// </summary>
    [LuaHidden]
    public void RasterizeAhead(string characters)
    {
        foreach (char ch in characters)
            if (!aheadCharacters.Contains(ch)) aheadCharacters += ch;
        foreach (var atlas in atlases.Values) atlas.RasterizeAhead(aheadCharacters);
    }

    /// <summary>The atlas <see cref="GetAtlas"/> would give, or null when it has not been made yet.</summary>
    internal FontAtlas? FindAtlas(int pixelSize) => atlases.GetValueOrDefault(Math.Clamp(pixelSize, 4, 512));

    /// <summary>The atlas of this font (with its fallbacks) at a pixel size (the em height in pixels).</summary>
    public FontAtlas GetAtlas(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 512);
        if (!atlases.TryGetValue(pixelSize, out var atlas))
        {
            atlas = new FontAtlas(this, pixelSize);
            atlases[pixelSize] = atlas;
            if (aheadCharacters.Length > 0) atlas.RasterizeAhead(aheadCharacters);
        }
        return atlas;
    }

    /// <summary>Line metrics in pixels at a pixel size: ascent (up from the baseline), descent (down, positive) and line height.</summary>
    public (float Ascent, float Descent, float LineHeight) Metrics(int pixelSize)
    {
        float s = pixelSize / (float)File.UnitsPerEm;
        float asc = File.Ascent * s, desc = -File.Descent * s;
        return (asc, desc, asc + desc + File.LineGap * s);
    }
}
