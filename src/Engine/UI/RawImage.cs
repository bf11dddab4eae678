namespace Engine;

/// <summary>A texture drawn in the rectangle through a texture rectangle (normalized, v up; values past 1 repeat on repeating textures).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    public override Texture2D MainTexture => Texture ?? UITextures.White;

    public override float PreferredWidth => Texture == null ? 0f : Texture.Width * UvRect.Width;
    public override float PreferredHeight => Texture == null ? 0f : Texture.Height * UvRect.Height;

    protected override void OnPopulateMesh(UIMeshBuilder mesh)
    {
        var r = RectTransform.Rect;
        if (Texture == null) mesh.AddRect(r, Color.White);
        else mesh.AddRect(r, UvRect, Color.White);
    }
}
