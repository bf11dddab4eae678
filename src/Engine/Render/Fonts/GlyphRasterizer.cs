/*
 * Draws one glyph at a time into a coverage bitmap and acts as the sink the font feeds. Rasterize
 * sizes the bitmap from the glyph's box, clears the accumulator, sets scale and origin, and only
 * then calls GetOutline, which calls back into MoveTo, LineTo, QuadTo and Close. Those reduce
 * everything to Line, which adds signed area to acc; a running sum then turns acc into coverage.
 * The fields are scratch state for the call in progress, so one instance must not run two calls at
 * once.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Turns a glyph outline into an 8-bit coverage bitmap: curves are flattened into lines whose signed
/// area is accumulated per pixel, then summed along each row (non-zero winding, anti-aliased).
/// </summary>
internal sealed class GlyphRasterizer : OutlineSink
{
    /// <summary>
    /// Reused between glyphs and only ever grown, so it can hold an earlier glyph's values and may
    /// be longer than the current one needs.
    /// </summary>
    private float[] acc = new float[64];
    private int width, height;
    private Vector2 start, current;
    private float scale, originX, originY;

    /// <summary>A rasterized glyph: coverage rows (top first), its size and where its top-left sits relative to the pen on the baseline.</summary>
    public readonly record struct Bitmap(byte[] Coverage, int Width, int Height, int Left, int Top);

    /// <summary>Rasterizes a glyph at <paramref name="pixelsPerUnit"/> (pixels per font unit); an empty bitmap for blank glyphs.</summary>
    public Bitmap Rasterize(TrueTypeFile font, int glyph, float pixelsPerUnit)
    {
        if (!font.TryGetBox(glyph, out int xMin, out int yMin, out int xMax, out int yMax))
            return new Bitmap([], 0, 0, 0, 0);
        // One spare pixel on each side. At 0.03125 pixels per unit, xMin 50 gives 1.5625, floored
        // to 1, so left is 0.
        const int pad = 1;
        int left = (int)MathF.Floor(xMin * pixelsPerUnit) - pad;
        int right = (int)MathF.Ceiling(xMax * pixelsPerUnit) + pad;
        int bottom = (int)MathF.Floor(yMin * pixelsPerUnit) - pad;
        int top = (int)MathF.Ceiling(yMax * pixelsPerUnit) + pad;
        width = right - left;
        height = top - bottom;
        // A zero-width bitmap makes the atlas keep the advance but take no room; glyphs over 4096
        // pixels a side end up the same way.
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096) return new Bitmap([], 0, 0, 0, 0);
        // The extra row leaves room for Line's writes to the cell right of an edge on the last
        // row.
        int size = width * height + width + 4;
        if (acc.Length < size) acc = new float[size];
        Array.Clear(acc, 0, size);
        scale = pixelsPerUnit;
        originX = left;
        originY = top;
        font.GetOutline(glyph, this);

        var coverage = new byte[width * height];
        // The sum is not reset per row: in a closed contour the upward and downward edges cancel,
        // so each row ends near zero. Abs accepts either contour direction, and Min caps
        // overlapping contours at full coverage.
        float sum = 0f;
        for (int i = 0; i < coverage.Length; i++)
        {
            sum += acc[i];
            float a = MathF.Min(MathF.Abs(sum), 1f);
            coverage[i] = (byte)(a * 255f + 0.5f);
        }
        return new Bitmap(coverage, width, height, left, top);
    }

    private Vector2 ToPixel(Vector2 p) => new(p.X * scale - originX, originY - p.Y * scale);

    public override void MoveTo(Vector2 p)
    {
        start = current = ToPixel(p);
    }

    public override void LineTo(Vector2 p)
    {
        var q = ToPixel(p);
        Line(current, q);
        current = q;
    }

    public override void QuadTo(Vector2 control, Vector2 p)
    {
        var c = ToPixel(control);
        var q = ToPixel(p);
        // Enough segments that the chord stays within about a tenth of a pixel of the curve.
        float dev = (current - 2 * c + q).Length();
        // The chord error is dev / (4n²): dev 10 gives n = 5 and an error of 0.1 pixel. Past 32
        // segments the cap wins over the tolerance.
        int n = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(dev / 0.4f)), 1, 32);
        var prev = current;
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            var pt = u * u * current + 2 * u * t * c + t * t * q;
            Line(prev, pt);
            prev = pt;
        }
        current = q;
    }

    public override void Close()
    {
        if (current != start) Line(current, start);
        current = start;
    }

    private void Line(Vector2 p0, Vector2 p1)
    {
        if (MathF.Abs(p0.Y - p1.Y) <= 1e-6f) return;
        float dir = 1f;
        if (p0.Y > p1.Y) { (p0, p1) = (p1, p0); dir = -1f; }
        float dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        float x = p0.X;
        int y0 = Math.Max(0, (int)p0.Y);
        // Moves x along the edge to where it crosses the top of the bitmap.
        if (p0.Y < 0f) x -= p0.Y * dxdy;
        int yEnd = Math.Min(height, (int)MathF.Ceiling(p1.Y));
        for (int y = y0; y < yEnd; y++)
        {
            int row = y * width;
            float dy = MathF.Min(y + 1, p1.Y) - MathF.Max(y, p0.Y);
            float xnext = x + dxdy * dy;
            float d = dy * dir;
            float xa = MathF.Min(x, xnext), xb = MathF.Max(x, xnext);
            xa = MathF.Max(xa, 0f);
            xb = MathF.Min(MathF.Max(xb, xa), width);
            float xaFloor = MathF.Floor(xa);
            int xai = (int)xaFloor;
            float xbCeil = MathF.Ceiling(xb);
            int xbi = (int)xbCeil;
            if (xbi <= xai + 1)
            {
                // The edge stays in one pixel column. A vertical edge at x = 2.25 with d = 1 adds
                // 0.75 to column 2 and 0.25 to column 3, so the running sum reads 0.75, then 1.
                float xmf = 0.5f * (xa + xb) - xaFloor;
                acc[row + xai] += d - d * xmf;
                acc[row + xai + 1] += d * xmf;
            }
            else
            {
                // The edge crosses several columns, and the shares must add up to d. From x = 0.5
                // to 2.5 they are 0.0625, 0.4375, 0.4375 and 0.0625.
                float s = 1f / (xb - xa);
                float xaf = xa - xaFloor;
                float a0 = 0.5f * s * (1 - xaf) * (1 - xaf);
                float xbf = xb - xbCeil + 1f;
                float am = 0.5f * s * xbf * xbf;
                acc[row + xai] += d * a0;
                if (xbi == xai + 2)
                {
                    acc[row + xai + 1] += d * (1 - a0 - am);
                }
                else
                {
                    float a1 = s * (1.5f - xaf);
                    acc[row + xai + 1] += d * (a1 - a0);
                    for (int xi = xai + 2; xi < xbi - 1; xi++) acc[row + xi] += d * s;
                    float a2 = a1 + (xbi - xai - 3) * s;
                    acc[row + xbi - 1] += d * (1 - a2 - am);
                }
                acc[row + xbi] += d * am;
            }
            x = xnext;
        }
    }
}
