using System.Numerics;

namespace Engine;

/// <summary>
/// A text drawn over the world in screen pixels: placed at a point given as a fraction of the screen
/// (<see cref="ScreenAnchor"/>) plus an <see cref="Offset"/> in pixels, sized for a screen
/// <see cref="ReferenceHeight"/> pixels tall and scaled with the real height. The minimal UI text
/// until canvases take over; canvases add their own items to the same UI draw list.
/// </summary>
public sealed class ScreenText : Component
{
    private readonly TextLayout layout = new();
    internal int listIndex = -1;

    private string text = string.Empty;
    // Characters given by SetText; the string is made only when someone reads Text.
    private char[] chars = [];
    private int charCount = -1;

    public string Text
    {
        get
        {
            if (charCount >= 0)
            {
                text = new string(chars, 0, charCount);
                charCount = -1;
            }
            return text;
        }
        set
        {
            text = value ?? string.Empty;
            charCount = -1;
        }
    }

    /// <summary>Sets the text from characters (a reused buffer) without making a string: a text that changes often, such as a clock.</summary>
    [LuaHidden]
    public void SetText(ReadOnlySpan<char> value)
    {
        if (chars.Length < value.Length) chars = new char[Math.Max(value.Length, chars.Length * 2)];
        value.CopyTo(chars);
        charCount = value.Length;
    }

    private bool IsEmpty => charCount >= 0 ? charCount == 0 : text.Length == 0;
    public Font? Font { get; set; }
    /// <summary>Em height in pixels at the reference height.</summary>
    public int FontSize { get; set; } = 32;
    public Color Color { get; set; } = Color.White;
    /// <summary>Point of the screen the text hangs from, (0, 0) bottom-left to (1, 1) top-right.</summary>
    public Vector2 ScreenAnchor { get; set; } = new(0.5f, 0.5f);
    /// <summary>Pixels (at the reference height) from the screen anchor.</summary>
    public Vector2 Offset { get; set; }
    /// <summary>Which point of the text block sits at the anchor.</summary>
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Higher draws on top.</summary>
    public int SortingOrder { get; set; }
    /// <summary>Screen height the sizes are given for; 0 keeps them in real pixels.</summary>
    public float ReferenceHeight { get; set; } = 960f;
    public bool Visible { get; set; } = true;

    protected internal override void OnEnable() => RenderWorld.AddScreenText(this);
    protected internal override void OnDisable() => RenderWorld.RemoveScreenText(this);

    private float Scale => ReferenceHeight > 0f ? Screen.Height / ReferenceHeight : 1f;

    /// <summary>The text block in screen pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            Relayout(out var origin);
            var b = layout.Block;
            return new Rect(origin.X + b.X, origin.Y + b.Y, b.Width, b.Height);
        }
    }

    private void Relayout(out Vector2 origin)
    {
        float scale = Scale;
        int px = Math.Max(1, (int)MathF.Round(FontSize * scale));
        var font = Font ?? Engine.Font.Default;
        var atlas = font?.GetAtlas(px);
        if (charCount >= 0) layout.Update(chars.AsSpan(0, charCount), atlas, Anchor, Alignment, LineSpacing);
        else layout.Update(text, atlas, Anchor, Alignment, LineSpacing);
        // Whole pixels keep glyphs sharp: the atlas is drawn 1:1.
        origin = new Vector2(MathF.Round(ScreenAnchor.X * Screen.Width + Offset.X * scale), MathF.Round(ScreenAnchor.Y * Screen.Height + Offset.Y * scale));
    }

    internal void Emit(DrawList ui)
    {
        if (!Visible || IsEmpty) return;
        Relayout(out var origin);
        var atlas = layout.Atlas;
        if (atlas == null || layout.Count == 0) return;
        var quads = ui.AllocateQuads(layout.Count, out int start);
        layout.WriteQuads(quads, Matrix4x4.CreateTranslation(origin.X, origin.Y, 0f), Color);
        ui.Add(RenderWorld.UIKey(SortingOrder, order), atlas.Texture, null, start, layout.Count);
    }
}
