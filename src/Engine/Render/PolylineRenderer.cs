using System.Numerics;

namespace Engine;

/// <summary>
/// What line and trail renderers share: world points gathered into reused buffers each frame and
/// drawn as quads over the white texel, tinted and sorted with the sprites by layer and order.
/// </summary>
public abstract class PolylineRenderer : Renderer
{
    private protected Vector2[] scratchPoints = new Vector2[16];
    private protected float[] scratchAlong = new float[16];
    private Rect bounds;

    private protected PolylineRenderer() { }

    /// <summary>World bounds of the last frame's drawn points, widths included.</summary>
    public override Rect Bounds => bounds;

    private protected void EnsureScratch(int count)
    {
        if (scratchPoints.Length >= count) return;
        int n = Math.Max(count, scratchPoints.Length * 2);
        Array.Resize(ref scratchPoints, n);
        Array.Resize(ref scratchAlong, n);
    }

    // The white texel is made by its first use.
    internal override bool TryEmitApart(DrawList list, in Rect view)
    {
        if (!Texture2D.HasWhite) return false;
        Emit(list, view);
        return true;
    }

    /// <summary>Adds the quads of the first <paramref name="count"/> scratch points when they meet the view.</summary>
    private protected void EmitScratch(DrawList list, in Rect view, int count, float startWidth, float endWidth, Color startColor, Color endColor)
    {
        bounds = default;
        if (count < 2 || !Visible) return;
        float half = 0.5f * MathF.Max(MathF.Abs(startWidth), MathF.Abs(endWidth)) * LineGeometry.MiterLimit;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // Index loop: runs over every point of every line each frame.
        for (int i = 0; i < count; i++)
        {
            var p = scratchPoints[i];
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.Y > maxY) maxY = p.Y;
        }
        bounds = new Rect(minX - half, minY - half, maxX - minX + 2 * half, maxY - minY + 2 * half);
        if (!Meets(bounds, view)) return;
        var texture = Texture2D.White;
        var quads = list.AllocateQuads(count - 1, out int start);
        int written = LineGeometry.Build(scratchPoints.AsSpan(0, count), scratchAlong.AsSpan(0, count), startWidth, endWidth,
            startColor, endColor, new Vector2(0.5f, 0.5f), quads);
        list.TrimQuads(start + written);
        if (written > 0) list.Add(KeyFor(texture), texture, SharedMaterial, start, written);
    }
}
