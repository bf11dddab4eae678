namespace Engine;

public enum FilterMode
{
    Point,
    Bilinear,
}

public enum TextureWrapMode
{
    Clamp,
    /// <summary>Texture coordinates past 0..1 repeat the image (scrolling backgrounds).</summary>
    Repeat,
}

/// <summary>
/// An image the back end draws from. The pixels stay in memory (RGBA8, top row first) so headless
/// runs can read them; the back end uploads them on first use and again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Asset
{
    private static int nextRenderId;

    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        if (rgba != null && rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        RenderId = Interlocked.Increment(ref nextRenderId) & 0xFFFF;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>RGBA8 pixels, row 0 at the top.</summary>
    public byte[] Pixels { get; private set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>What texture coordinates outside 0..1 sample; a change is sent to the back end like new pixels.</summary>
    public TextureWrapMode WrapMode
    {
        get => wrapMode;
        set
        {
            if (wrapMode == value) return;
            wrapMode = value;
            Version++;
        }
    }

    private TextureWrapMode wrapMode;

    /// <summary>A shared white texel: what lines and trails are drawn from.</summary>
    public static Texture2D White => white ??= new Texture2D(1, 1, [255, 255, 255, 255]) { Name = "White", FilterMode = FilterMode.Point };

    private static Texture2D? white;

    /// <summary>Whether <see cref="White"/> has been made (its first read makes it).</summary>
    internal static bool HasWhite => white != null;

    /// <summary>Small number used in draw sort keys so that equal textures batch together.</summary>
    public int RenderId { get; }

    /// <summary>Bumped by <see cref="Apply"/> and <see cref="Resize"/>; the back end re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>The back end's texture for this image (0 while not uploaded).</summary>
    public ulong BackendHandle { get; set; }

    /// <summary>The <see cref="Version"/> the back end uploaded, with the size it had.</summary>
    public int BackendVersion { get; set; } = -1;
    public int BackendWidth { get; set; }
    public int BackendHeight { get; set; }

    /// <summary>Decodes a PNG file.</summary>
    public static Texture2D FromPng(ReadOnlySpan<byte> png)
    {
        var rgba = Png.Decode(png, out int w, out int h);
        return new Texture2D(w, h, rgba);
    }

    /// <summary>Pixel at (x, y) with y counted from the bottom row, as sprite rectangles are.</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        int o = ((Height - 1 - y) * Width + x) * 4;
        return Color.FromBytes(Pixels[o], Pixels[o + 1], Pixels[o + 2], Pixels[o + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int o = ((Height - 1 - y) * Width + x) * 4;
        Pixels[o] = c.R8; Pixels[o + 1] = c.G8; Pixels[o + 2] = c.B8; Pixels[o + 3] = c.A8;
    }

    /// <summary>Marks the pixels changed so the back end uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>Grows or shrinks the image keeping the top-left pixels where they are (font atlases grow this way).</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (width == Width && height == Height) return;
        var next = new byte[width * height * 4];
        int copyW = Math.Min(width, Width) * 4, rows = Math.Min(height, Height);
        for (int y = 0; y < rows; y++) Buffer.BlockCopy(Pixels, y * Width * 4, next, y * width * 4, copyW);
        Pixels = next;
        Width = width;
        Height = height;
        Version++;
    }
}
