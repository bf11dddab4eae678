using System.Numerics;

namespace Engine;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Corners kept at their size, edges and centre stretched (the sprite's border).</summary>
    Sliced,
    /// <summary>The sprite repeated at its own size.</summary>
    Tiled,
    /// <summary>A part of the sprite shown by <see cref="Image.FillAmount"/>.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>
/// A sprite (or a plain colour without one) drawn in the rectangle: stretched, sliced, tiled or
/// partly filled. Fill origins: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom,
/// 1 right, 2 top, 3 left.
/// </summary>
public sealed partial class Image : Graphic
{
    /// <summary>A tiled image draws at most this many tiles.</summary>
    public const int MaxTiles = 4096;

    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public bool PreserveAspect { get; set; }
    public bool FillCenter { get; set; } = true;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;

    /// <summary>Sprite pixels per canvas unit for borders and tiles.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Mathf.Clamp01(value);
    }

    public override Texture2D MainTexture => Sprite?.Texture ?? UITextures.White;

    public override float PreferredWidth => Sprite == null ? 0f : Sprite.Rect.Width / Multiplier;
    public override float PreferredHeight => Sprite == null ? 0f : Sprite.Rect.Height / Multiplier;

    private float Multiplier => PixelsPerUnitMultiplier > 1e-4f ? PixelsPerUnitMultiplier : 1f;

    /// <summary>Sets the rectangle's size to the sprite's own.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        var rt = RectTransform;
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, PreferredWidth);
        rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, PreferredHeight);
    }

    protected override void OnPopulateMesh(UIMeshBuilder mesh)
    {
        var r = RectTransform.Rect;
        var s = Sprite;
        if (s == null)
        {
            if (Type == ImageType.Filled) Fill(mesh, r, new Rect(0.5f, 0.5f, 0f, 0f));
            else mesh.AddRect(r, Color.White);
            return;
        }
        var uv = SpriteUv(s);
        switch (Type)
        {
            case ImageType.Sliced when s.Border != Vector4.Zero:
                Sliced(mesh, r, s);
                break;
            case ImageType.Tiled:
                Tiled(mesh, r, s, uv);
                break;
            case ImageType.Filled:
                Fill(mesh, Fit(r, s), uv);
                break;
            default:
                mesh.AddRect(Fit(r, s), uv, Color.White);
                break;
        }
    }

    /// <summary>The sprite's rectangle in normalized texture coordinates (v up).</summary>
    private static Rect SpriteUv(Sprite s)
    {
        float tw = s.Texture.Width, th = s.Texture.Height;
        var r = s.Rect;
        return new Rect(r.X / tw, r.Y / th, r.Width / tw, r.Height / th);
    }

    private Rect Fit(Rect r, Sprite s)
    {
        if (!PreserveAspect || s.Rect.Width <= 0 || s.Rect.Height <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float aspect = s.Rect.Width / s.Rect.Height;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    private void Sliced(UIMeshBuilder mesh, Rect r, Sprite s)
    {
        var b = s.Border;  // left, bottom, right, top in sprite pixels
        float m = Multiplier;
        float l = b.X / m, bo = b.Y / m, ri = b.Z / m, t = b.W / m;
        // Borders larger than the rectangle shrink together so the corners meet.
        if (l + ri > r.Width && l + ri > 0) { float k = r.Width / (l + ri); l *= k; ri *= k; }
        if (bo + t > r.Height && bo + t > 0) { float k = r.Height / (bo + t); bo *= k; t *= k; }
        Span<float> xs = [r.X, r.X + l, r.XMax - ri, r.XMax];
        Span<float> ys = [r.Y, r.Y + bo, r.YMax - t, r.YMax];
        var sr = s.Rect;
        float tw = s.Texture.Width, th = s.Texture.Height;
        Span<float> us = [sr.X / tw, (sr.X + b.X) / tw, (sr.XMax - b.Z) / tw, sr.XMax / tw];
        Span<float> vs = [sr.Y / th, (sr.Y + b.Y) / th, (sr.YMax - b.W) / th, sr.YMax / th];
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !FillCenter) continue;
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f) continue;
                mesh.AddRect(Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.MinMax(us[x], vs[y], us[x + 1], vs[y + 1]), Color.White);
            }
        }
    }

    private void Tiled(UIMeshBuilder mesh, Rect r, Sprite s, Rect uv)
    {
        float m = Multiplier;
        float tileW = s.Rect.Width / m, tileH = s.Rect.Height / m;
        if (tileW <= 0 || tileH <= 0) return;
        int nx = (int)MathF.Ceiling(r.Width / tileW), ny = (int)MathF.Ceiling(r.Height / tileH);
        if ((long)nx * ny > MaxTiles)
        {
            // Too many tiles: stretch the whole sprite once instead of flooding the draw list.
            mesh.AddRect(r, uv, Color.White);
            return;
        }
        for (int y = 0; y < ny; y++)
        {
            float y0 = r.Y + y * tileH, y1 = MathF.Min(r.YMax, y0 + tileH);
            float fy = (y1 - y0) / tileH;
            for (int x = 0; x < nx; x++)
            {
                float x0 = r.X + x * tileW, x1 = MathF.Min(r.XMax, x0 + tileW);
                float fx = (x1 - x0) / tileW;
                // The last row and column show the part of the tile that fits.
                mesh.AddRect(Rect.MinMax(x0, y0, x1, y1), new Rect(uv.X, uv.Y, uv.Width * fx, uv.Height * fy), Color.White);
            }
        }
    }
}
