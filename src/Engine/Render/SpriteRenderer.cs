using System.Numerics;

namespace Engine;

public enum SpriteDrawMode
{
    /// <summary>The sprite at its own size.</summary>
    Simple,
    /// <summary>Stretched to <see cref="SpriteRenderer.Size"/> with the border corners kept at their size.</summary>
    Sliced,
    /// <summary>Repeated to fill <see cref="SpriteRenderer.Size"/> (the border, if any, is kept as in sliced).</summary>
    Tiled,
}

/// <summary>Draws a sprite at its object's placement, tinted, optionally flipped, sliced or tiled.</summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>A tiled sprite draws at most this many quads.</summary>
    public const int MaxTiles = 4096;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public SpriteDrawMode DrawMode { get; set; }

    /// <summary>Drawn size in world units for the sliced and tiled modes.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Local rectangle drawn, around the pivot.</summary>
    public Rect LocalBounds
    {
        get
        {
            var s = Sprite;
            if (s == null) return default;
            if (DrawMode == SpriteDrawMode.Simple) return s.LocalBounds;
            var size = Size;
            return new Rect(-s.Pivot.X * size.X, -s.Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public override Rect Bounds
    {
        get
        {
            if (Sprite == null) return default;
            var m = DrawMatrix();
            var r = LocalBounds;
            return WorldBox(m, r.X, r.Y, r.XMax, r.YMax);
        }
    }

    private Matrix4x4 DrawMatrix()
    {
        var m = Transform.LocalToWorldMatrix;
        if (FlipX || FlipY) m = Matrix4x4.CreateScale(FlipX ? -1f : 1f, FlipY ? -1f : 1f, 1f) * m;
        return m;
    }

    internal override void Emit(DrawList list, in Rect view)
    {
        var s = Sprite;
        if (s == null || !Visible) return;
        var m = DrawMatrix();
        var r = LocalBounds;
        Color32 tint = Color;
        int start;
        int count;
        if (DrawMode == SpriteDrawMode.Simple)
        {
            // The quad's corners are its bounds: transform them once, test, and keep or give back.
            var q = list.AllocateQuads(1, out start);
            var src = s.Rect;
            Write(ref q[0], m, r.X, r.Y, r.XMax, r.YMax, s, src.X, src.Y, src.XMax, src.YMax, tint);
            if (!Meets(CornerBox(q[0]), view))
            {
                list.TrimQuads(start);
                return;
            }
            count = 1;
        }
        else
        {
            if (!Meets(WorldBox(m, r.X, r.Y, r.XMax, r.YMax), view)) return;
            count = EmitNine(list, s, m, r, tint, DrawMode == SpriteDrawMode.Tiled, out start);
        }
        list.Add(KeyFor(s.Texture), s.Texture, SharedMaterial, start, count);
    }

    private static Rect CornerBox(in Quad q)
    {
        float minX = MathF.Min(MathF.Min(q.P0.X, q.P1.X), MathF.Min(q.P2.X, q.P3.X));
        float maxX = MathF.Max(MathF.Max(q.P0.X, q.P1.X), MathF.Max(q.P2.X, q.P3.X));
        float minY = MathF.Min(MathF.Min(q.P0.Y, q.P1.Y), MathF.Min(q.P2.Y, q.P3.Y));
        float maxY = MathF.Max(MathF.Max(q.P0.Y, q.P1.Y), MathF.Max(q.P2.Y, q.P3.Y));
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>Three columns and three rows: fixed borders, a stretched (or repeated) middle.</summary>
    private static int EmitNine(DrawList list, Sprite s, in Matrix4x4 m, Rect r, Color32 tint, bool tiled, out int start)
    {
        var src = s.Rect;
        var b = s.Border;  // left, bottom, right, top in pixels
        float ppu = s.PixelsPerUnit;
        float bl = b.X / ppu, bb = b.Y / ppu, br = b.Z / ppu, bt = b.W / ppu;
        // Borders wider than the drawn size shrink together.
        if (bl + br > r.Width && bl + br > 0) { float k = r.Width / (bl + br); bl *= k; br *= k; }
        if (bb + bt > r.Height && bb + bt > 0) { float k = r.Height / (bb + bt); bb *= k; bt *= k; }

        Span<float> xs = [r.X, r.X + bl, r.XMax - br, r.XMax];
        Span<float> ys = [r.Y, r.Y + bb, r.YMax - bt, r.YMax];
        Span<float> us = [src.X, src.X + b.X, src.XMax - b.Z, src.XMax];
        Span<float> vs = [src.Y, src.Y + b.Y, src.YMax - b.W, src.YMax];

        // Count first so the quads are allocated in one piece.
        int total = 0;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                total += CellQuads(xs, ys, us, vs, col, row, ppu, tiled);
        total = Math.Min(total, MaxTiles);
        var quads = list.AllocateQuads(total, out start);
        int n = 0;
        for (int row = 0; row < 3 && n < total; row++)
        {
            for (int col = 0; col < 3 && n < total; col++)
            {
                float x0 = xs[col], x1 = xs[col + 1], y0 = ys[row], y1 = ys[row + 1];
                float u0 = us[col], u1 = us[col + 1], v0 = vs[row], v1 = vs[row + 1];
                if (x1 - x0 <= 1e-6f || y1 - y0 <= 1e-6f || u1 - u0 <= 0 || v1 - v0 <= 0) continue;
                bool repeatX = tiled && col == 1, repeatY = tiled && row == 1;
                float tileW = repeatX ? (u1 - u0) / ppu : x1 - x0;
                float tileH = repeatY ? (v1 - v0) / ppu : y1 - y0;
                for (float ty = y0; ty < y1 - 1e-5f && n < total; ty += tileH)
                {
                    float ty1 = MathF.Min(ty + tileH, y1);
                    float vv1 = repeatY ? v0 + (ty1 - ty) * ppu : v1;
                    for (float tx = x0; tx < x1 - 1e-5f && n < total; tx += tileW)
                    {
                        float tx1 = MathF.Min(tx + tileW, x1);
                        float uu1 = repeatX ? u0 + (tx1 - tx) * ppu : u1;
                        Write(ref quads[n++], m, tx, ty, tx1, ty1, s, u0, v0, uu1, vv1, tint);
                    }
                }
            }
        }
        list.TrimQuads(start + n);
        return n;
    }

    private static int CellQuads(Span<float> xs, Span<float> ys, Span<float> us, Span<float> vs, int col, int row, float ppu, bool tiled)
    {
        float w = xs[col + 1] - xs[col], h = ys[row + 1] - ys[row];
        float sw = us[col + 1] - us[col], sh = vs[row + 1] - vs[row];
        if (w <= 1e-6f || h <= 1e-6f || sw <= 0 || sh <= 0) return 0;
        int nx = tiled && col == 1 ? (int)MathF.Ceiling(w / (sw / ppu) - 1e-4f) : 1;
        int ny = tiled && row == 1 ? (int)MathF.Ceiling(h / (sh / ppu) - 1e-4f) : 1;
        return Math.Max(1, nx) * Math.Max(1, ny);
    }

    /// <summary>One quad from a local rectangle and a source rectangle in texture pixels (origin bottom-left).</summary>
    private static void Write(ref Quad q, in Matrix4x4 m, float x0, float y0, float x1, float y1, Sprite s, float px0, float py0, float px1, float py1, Color32 tint)
    {
        q.P0 = Vector2.Transform(new Vector2(x0, y0), m);
        q.P1 = Vector2.Transform(new Vector2(x1, y0), m);
        q.P2 = Vector2.Transform(new Vector2(x1, y1), m);
        q.P3 = Vector2.Transform(new Vector2(x0, y1), m);
        var lo = s.Uv(px0, py0);
        var hi = s.Uv(px1, py1);
        q.Uv0 = lo;
        q.Uv1 = new Vector2(hi.X, lo.Y);
        q.Uv2 = hi;
        q.Uv3 = new Vector2(lo.X, hi.Y);
        q.Color = tint;
    }
}
