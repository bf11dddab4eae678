using System.Numerics;

namespace Engine;

/// <summary>
/// A rectangle of a texture drawn as one image. <see cref="Rect"/> is in texture pixels with the
/// origin at the bottom-left; <see cref="Pivot"/> is normalized within the rectangle (0.5, 0.5 is the
/// centre); <see cref="Border"/> (left, bottom, right, top, in pixels) keeps the corners of a sliced
/// sprite from stretching.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (pixelsPerUnit <= 0f) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = texture.Name;
        var size = Size;
        localBounds = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
    }

    private readonly Rect localBounds;

    /// <summary>The whole texture as one sprite with its pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f)
        => new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public Vector4 Border { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 PivotPixels => new(Pivot.X * Rect.Width, Pivot.Y * Rect.Height);

    /// <summary>Local bounds in world units around the pivot: min corner and size.</summary>
    public Rect LocalBounds => localBounds;

    /// <summary>Normalized texture coordinates of a point given in pixels of the texture (origin bottom-left); v grows downward.</summary>
    internal Vector2 Uv(float px, float py) => new(px / Texture.Width, 1f - py / Texture.Height);
}
