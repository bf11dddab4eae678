using System.Numerics;

namespace Engine;

/// <summary>
/// Text drawn in the world at its object's placement. Glyphs are rasterized at <see cref="FontSize"/>
/// pixels per em; one em measures <see cref="CharacterSize"/> × <see cref="FontSize"/> / 100 world
/// units (so a 32-pixel text at character size 1 matches a 32-pixel sprite at 100 pixels per unit).
/// </summary>
public sealed class TextMesh : Renderer
{
    private readonly TextLayout layout = new();
    // The atlas of the font and size last drawn with: fonts keep their atlases, so it holds until either changes.
    private Font? atlasFont;
    private int atlasSize;
    private FontAtlas? fontAtlas;
    private string text = string.Empty;
    private TextAnchor anchor = TextAnchor.UpperLeft;
    private TextAlignment alignment = TextAlignment.Left;
    private float lineSpacing = 1f;
    // The layout as the draw reads it, copied out of the layout when it was last built: a number that
    // only moves touches neither the layout nor its text. It holds until the text, its style, the
    // font or size (checked each draw) or the atlas's version changes.
    private bool laidOut;
    private int laidVersion;
    private TextLayout.Glyph[] glyphs = [];
    private int glyphCount;
    private Rect block;
    private static readonly int GlyphBytes = System.Runtime.CompilerServices.Unsafe.SizeOf<TextLayout.Glyph>();

    public string Text
    {
        get => text;
        set
        {
            if (ReferenceEquals(text, value)) return;
            text = value;
            laidOut = false;
        }
    }

    /// <summary>The font; null draws with <see cref="Engine.Font.Default"/>.</summary>
    public Font? Font { get; set; }

    public int FontSize { get; set; } = 32;
    public float CharacterSize { get; set; } = 1f;

    public TextAnchor Anchor
    {
        get => anchor;
        set
        {
            if (anchor == value) return;
            anchor = value;
            laidOut = false;
        }
    }

    public TextAlignment Alignment
    {
        get => alignment;
        set
        {
            if (alignment == value) return;
            alignment = value;
            laidOut = false;
        }
    }

    public float LineSpacing
    {
        get => lineSpacing;
        set
        {
            lineSpacing = value;
            laidOut = false;
        }
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>Size of the laid-out block in world units.</summary>
    public Vector2 TextSize
    {
        get
        {
            Relayout();
            var b = block;
            float k = CharacterSize / 100f;
            return new Vector2(b.Width * k, b.Height * k);
        }
    }

    private Matrix4x4 PixelToWorld()
    {
        // The pixel scale applied ahead of the placement: the first two rows scaled.
        float k = CharacterSize / 100f;
        var m = Transform.LocalToWorldMatrix;
        m.M11 *= k; m.M12 *= k; m.M13 *= k; m.M14 *= k;
        m.M21 *= k; m.M22 *= k; m.M23 *= k; m.M24 *= k;
        return m;
    }

    // Whether the kept layout is the one to draw; read on every draw, so kept small enough to inline.
    private bool LaidOutNow
        => laidOut && ReferenceEquals(Font ?? Engine.Font.Default, atlasFont) && FontSize == atlasSize
            && (fontAtlas == null || fontAtlas.Version == laidVersion);

    private void Relayout()
    {
        var font = Font ?? Engine.Font.Default;
        int size = FontSize;
        if (!ReferenceEquals(font, atlasFont) || size != atlasSize)
        {
            atlasFont = font;
            atlasSize = size;
            fontAtlas = font?.GetAtlas(size);
            laidOut = false;
        }
        var atlas = fontAtlas;
        if (laidOut && (atlas == null || atlas.Version == laidVersion)) return;
        layout.Update(text, atlas, anchor, alignment, lineSpacing);
        laidOut = true;
        laidVersion = atlas?.Version ?? 0;
        glyphs = layout.GlyphArray;
        glyphCount = layout.Count;
        block = layout.Block;
    }

    public override Rect Bounds
    {
        get
        {
            Relayout();
            var b = block;
            return glyphCount == 0 ? default : WorldBox(PixelToWorld(), b.X, b.Y, b.XMax, b.YMax);
        }
    }

    internal override void PrefetchParts()
    {
        MemoryHint.PrefetchObject(TransformOrNull, TransformBytes);
        // The array's header and the glyphs drawn.
        MemoryHint.PrefetchObject(glyphs, 24 + glyphCount * GlyphBytes);
    }

    // A layout that only reads the atlas may run beside others; one that would add a glyph, make an
    // atlas or upload pixels changes what later texts see, and waits for the main thread.
    internal override bool TryEmitApart(DrawList list, in Rect view)
    {
        if (Visible && !string.IsNullOrEmpty(text) && !LaidOutNow && !CanRelayoutApart()) return false;
        Emit(list, view);
        return true;
    }

    /// <summary>Whether <see cref="Relayout"/> would only read shared state (the atlas it uses exists and has every glyph).</summary>
    private bool CanRelayoutApart()
    {
        var font = Font ?? Engine.Font.Default;
        if (font == null) return true;
        var atlas = ReferenceEquals(font, atlasFont) && FontSize == atlasSize ? fontAtlas : font.FindAtlas(FontSize);
        return atlas != null && atlas.CanLayOut(text);
    }

    internal override void Emit(DrawList list, in Rect view)
    {
        if (!Visible || string.IsNullOrEmpty(text)) return;
        if (!LaidOutNow) Relayout();
        var atlas = fontAtlas;
        int count = glyphCount;
        if (atlas == null || count == 0) return;
        var m = PixelToWorld();
        var b = block;
        if (!Meets(WorldBox(m, b.X, b.Y, b.XMax, b.YMax), view)) return;
        var quads = list.AllocateQuads(count, out int start);
        TextLayout.WriteQuads(glyphs.AsSpan(0, count), quads, m, Color);
        list.Add(KeyFor(atlas.Texture), atlas.Texture, SharedMaterial, start, count);
    }
}
