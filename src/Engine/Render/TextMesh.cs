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

    public string Text { get; set; } = string.Empty;

    /// <summary>The font; null draws with <see cref="Engine.Font.Default"/>.</summary>
    public Font? Font { get; set; }

    public int FontSize { get; set; } = 32;
    public float CharacterSize { get; set; } = 1f;
    public TextAnchor Anchor { get; set; } = TextAnchor.UpperLeft;
    public TextAlignment Alignment { get; set; } = TextAlignment.Left;
    public float LineSpacing { get; set; } = 1f;
    public Color Color { get; set; } = Color.White;

    /// <summary>Size of the laid-out block in world units.</summary>
    public Vector2 TextSize
    {
        get
        {
            Relayout();
            var b = layout.Block;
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

    private void Relayout()
    {
        var font = Font ?? Engine.Font.Default;
        int size = FontSize;
        if (!ReferenceEquals(font, atlasFont) || size != atlasSize)
        {
            atlasFont = font;
            atlasSize = size;
            fontAtlas = font?.GetAtlas(size);
        }
        layout.Update(Text, fontAtlas, Anchor, Alignment, LineSpacing);
    }

    public override Rect Bounds
    {
        get
        {
            Relayout();
            var b = layout.Block;
            return layout.Count == 0 ? default : WorldBox(PixelToWorld(), b.X, b.Y, b.XMax, b.YMax);
        }
    }

    internal override void PrefetchParts()
    {
        MemoryHint.Prefetch(TransformOrNull, 3);
        MemoryHint.Prefetch(layout, 2);
    }

    internal override void PrefetchDeeper()
    {
        MemoryHint.Prefetch(TransformOrNull?.Parent, 3);
        layout.PrefetchGlyphs();
    }

    internal override void Emit(DrawList list, in Rect view)
    {
        if (!Visible || string.IsNullOrEmpty(Text)) return;
        Relayout();
        var atlas = layout.Atlas;
        if (atlas == null || layout.Count == 0) return;
        var m = PixelToWorld();
        var b = layout.Block;
        if (!Meets(WorldBox(m, b.X, b.Y, b.XMax, b.YMax), view)) return;
        var quads = list.AllocateQuads(layout.Count, out int start);
        layout.WriteQuads(quads, m, Color);
        list.Add(KeyFor(atlas.Texture), atlas.Texture, SharedMaterial, start, layout.Count);
    }
}
