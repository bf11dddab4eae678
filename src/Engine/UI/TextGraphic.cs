using System.Numerics;

namespace Engine;

public enum HorizontalWrapMode
{
    /// <summary>Long lines wrap at the rectangle's width.</summary>
    Wrap,
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the rectangle's height are not drawn.</summary>
    Truncate,
    Overflow,
}

/// <summary>
/// A UI text in its rectangle: TTF glyphs from the render model's fonts (with the Chinese fallback
/// chain), colour markup, alignment, wrapping. Glyphs are rasterized at the size they cover on screen,
/// so texts stay sharp under any canvas scale.
/// </summary>
public abstract class TextGraphic : Graphic
{
    private readonly RichTextLayout layout = new();
    private string text = string.Empty;

    private protected TextGraphic() { }

    public string Text
    {
        get => text;
        set => text = value ?? string.Empty;
    }

    /// <summary>The font; null draws with <see cref="Engine.Font.Default"/>.</summary>
    public Font? Font { get; set; }

    /// <summary>Em height in canvas units.</summary>
    public int FontSize { get; set; } = 24;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public float LineSpacing { get; set; } = 1f;
    public bool SupportRichText { get; set; } = true;

    /// <summary>Draws a thin caret after the last character (input fields turn it on while editing).</summary>
    [NotSerialized]
    public bool ShowCaret { get; set; }

    public override Texture2D MainTexture => layout.Atlas?.Texture ?? UITextures.White;

    /// <summary>Number of lines drawn at the last layout.</summary>
    public int LineCount
    {
        get
        {
            Relayout(LayoutScale());
            return layout.LineCount;
        }
    }

    public override float PreferredWidth
    {
        get
        {
            float s = LayoutScale();
            Relayout(s);
            return layout.PreferredWidth / s;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            float s = LayoutScale();
            Relayout(s);
            return layout.PreferredHeight / s;
        }
    }

    /// <summary>The text that is drawn (input fields show stars for passwords).</summary>
    private protected virtual string DisplayText => text;

    private float LayoutScale()
    {
        float s = CanvasPixelsPerUnit;
        return s > 1e-4f ? s : 1f;
    }

    private void Relayout(float pixelsPerUnit)
    {
        var font = Font ?? Engine.Font.Default;
        int px = Math.Max(1, (int)MathF.Round(FontSize * pixelsPerUnit));
        var size = RectTransform.Rect.Size * pixelsPerUnit;
        layout.Update(DisplayText, font?.GetAtlas(px), size, Alignment, HorizontalOverflow == HorizontalWrapMode.Wrap,
            VerticalOverflow == VerticalWrapMode.Truncate, LineSpacing, SupportRichText, Color.White);
    }

    protected override void OnPopulateMesh(UIMeshBuilder mesh)
    {
        float s = PixelsPerUnit;
        Relayout(s);
        var r = RectTransform.Rect;
        if (layout.Atlas == null) return;
        var origin = new Vector2(r.X, r.Y);
        layout.Write(mesh, origin, s);
    }

    protected override void OnPopulateSolid(UIMeshBuilder mesh)
    {
        var a = layout.Atlas;
        if (!ShowCaret || a == null || ((int)(Time.UnscaledTimeAsDouble * 2.0) & 1) != 0) return;
        float s = PixelsPerUnit;
        var r = RectTransform.Rect;
        var end = new Vector2(r.X, r.Y) + layout.EndOfText / s;
        float bottom = end.Y - a.Descent / s, top = end.Y + a.Ascent / s, w = MathF.Max(1f, 2f) / s;
        mesh.AddRect(new Rect(end.X, bottom, w, top - bottom), Color.White);
    }
}

/// <summary>A UI text.</summary>
public sealed class Text : TextGraphic;

/// <summary>The text-mesh flavour of the UI text; it shares every behaviour of <see cref="Text"/>.</summary>
public sealed class MeshText : TextGraphic;
