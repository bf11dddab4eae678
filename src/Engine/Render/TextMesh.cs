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
        float k = CharacterSize / 100f;
        return Matrix4x4.CreateScale(k, k, 1f) * DrawTransform.LocalToWorldMatrix;
    }

    private void Relayout()
    {
        var font = Font ?? Engine.Font.Default;
        layout.Update(Text, font?.GetAtlas(FontSize), Anchor, Alignment, LineSpacing);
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
        MemoryHint.Prefetch(drawTransform, 3);
        MemoryHint.Prefetch(layout, 2);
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
