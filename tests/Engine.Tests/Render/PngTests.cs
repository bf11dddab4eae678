/*
 * Checks the PNG decoder and encoder on small embedded images, then the texture and sprite loading
 * built on top of them. Decoded pixels are RGBA bytes with the top row first, whereas Texture2D's
 * GetPixel and SetPixel count rows from the bottom, so the same pixel has a different y in the two
 * kinds of test. Several tests decode two encodings of one picture and compare the whole arrays.
 * The last test writes files to a temporary content root and loads them through Resources.
 */
using System.Numerics;

namespace Engine.Tests.Render;

[Collection("World")]
public sealed class PngTests
{
    // Made with ImageMagick: 5x3 red with a half-transparent green pixel at (1,1) and a blue one at (4,2).
    private const string Rgba = "iVBORw0KGgoAAAANSUhEUgAAAAUAAAADCAYAAABbNsX4AAAAIklEQVQI12P8z8DwnwENMDEwMDAw/mdoRBZkRFfJyPCfAQDVbgaC7hsHgAAAAABJRU5ErkJggg==";
    // The same picture, opaque, as a 2-bit palette image.
    private const string Palette2 = "iVBORw0KGgoAAAANSUhEUgAAAAUAAAADAgMAAAAmWC1rAAAACVBMVEX/AAAA/wAAAP8tSs2KAAAAD0lEQVQI12NgYGAQAOIGAADZAJHBfIR/AAAAAElFTkSuQmCC";
    // A 7x9 white-to-black gradient, 16 bits per channel, interlaced and plain.
    private const string Interlaced16 = "iVBORw0KGgoAAAANSUhEUgAAAAcAAAAJEAIAAAFWrU0hAAAAW0lEQVQY042OwQ3AIAwDLxKDMAqjsVlgkoziflqpUUHFP8sXx0iSxK3krNPpj3lHKUkyl8u1CBqNtrrICwDKYDASVaZNm3bUmOtDodAftnm7Rb9ztgMqlXrUegFDRjDC9df+WwAAAABJRU5ErkJggg==";
    private const string Plain16 = "iVBORw0KGgoAAAANSUhEUgAAAAcAAAAJEAIAAAAhqn23AAAAMUlEQVQY02P8////////GYgALA8YHjA8IEYlrZQ+ZHzI+JBx4BzAqMCgwKBAlFISAACQmRY75jD4wgAAAABJRU5ErkJggg==";
    // 6x5 noise, once with the rows filtered (sub, Paeth, up, up, average) and once unfiltered.
    private const string NoiseFiltered = "iVBORw0KGgoAAAANSUhEUgAAAAYAAAAFCAIAAADpOgqxAAAAaklEQVQI1wFfAKD/AS2HFNz7Ob8pIiCRPeoyVZQqFARkVXz1JOIuw9CCdvVlVMgNOuoCoTW6/6rI7AbrtqxAPDsFbrz7AovIQGQO3JYDKOUD7FjwKjkXoANJ8SNFVPxvw8baWAK5u71gC94CjSxBwbVFAwAAAABJRU5ErkJggg==";
    private const string NoiseUnfiltered = "iVBORw0KGgoAAAANSUhEUgAAAAYAAAAFCAIAAADpOgqxAAAAaklEQVQI1wFfAKD/AC2HFAmCTcirb+g8rNJuAWaYFQCR3JCGAHL2w0J4smTdBslzQLMAMhFKhao64sktLl6kGUHO4fyuAL3Zium4FnjMVRNhkHEx+BoTTgCnXWgN3juxmA481FEPPWF0MzXjXilEBwn+5QAAAABJRU5ErkJggg==";

    private static byte[] B64(string s) => Convert.FromBase64String(s);

    /// <summary>
    /// One set of expectations serves both pictures; the palette image carries no transparency, so
    /// its green pixel comes out with alpha 255 instead of 128.
    /// </summary>
    [Theory]
    [InlineData(Rgba, 128)]
    [InlineData(Palette2, 255)]
    public void PixelsComeOutAsRgbaTopRowFirst(string png, int greenAlpha)
    {
        var px = Png.Decode(B64(png), out int w, out int h);
        Assert.Equal((5, 3), (w, h));
        // Four bytes per pixel, row after row: (4, 2) in the 5-wide image starts at (2 * 5 + 4) *
        // 4 = 56, the last pixel of the 60 bytes.
        byte[] At(int x, int y) => px.AsSpan((y * w + x) * 4, 4).ToArray();
        Assert.Equal([255, 0, 0, 255], At(0, 0));
        Assert.Equal([0, 255, 0, (byte)greenAlpha], At(1, 1));
        Assert.Equal([0, 0, 255, 255], At(4, 2));
    }

    [Fact]
    public void InterlacedAndSixteenBitImagesMatchTheirPlainTwin()
    {
        var a = Png.Decode(B64(Interlaced16), out int w, out int h);
        var b = Png.Decode(B64(Plain16), out _, out _);
        Assert.Equal((7, 9), (w, h));
        Assert.Equal(b, a);
        Assert.Equal(255, a[0]);
        // Red byte of the last pixel, (6, 8), which is the black end of the gradient. Together
        // with the white first pixel it shows that 16-bit samples are brought down to the full 0
        // to 255 range.
        Assert.Equal(0, a[(8 * 7 + 6) * 4]);
    }

    [Fact]
    public void EveryRowFilterDecodesToTheSamePixels()
    {
        // Both files hold the same noise, so an error in undoing any of the filters used would
        // show as a difference from the unfiltered one.
        Assert.Equal(Png.Decode(B64(NoiseUnfiltered), out _, out _), Png.Decode(B64(NoiseFiltered), out _, out _));
    }

    [Fact]
    public void EncodedImagesDecodeBackUnchanged()
    {
        // A fixed seed gives the same bytes on each run. Random alpha also checks that colour
        // survives under transparent pixels, and unequal sides would reveal swapped dimensions.
        var rng = new Random(3);
        var px = new byte[13 * 7 * 4];
        rng.NextBytes(px);
        var back = Png.Decode(Png.Encode(px, 13, 7), out int w, out int h);
        Assert.Equal((13, 7), (w, h));
        Assert.Equal(px, back);
    }

    /// <summary>
    /// Each row damages a good file in one way. The first overwrites the last of the eight
    /// signature bytes. The third keeps 33 bytes, the signature (8) and the whole header chunk
    /// (25), and adds the 12-byte end chunk, so the file is well formed but has no pixels.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Broken => new()
    {
        { "signature", b => [.. b.Take(7), 0, .. b.Skip(8)], "signature" },
        { "cut short", b => b[..(b.Length / 2)], "PNG" },
        { "no data", b => [.. b.Take(33), .. b.Skip(b.Length - 12)], "without image data" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void MalformedFilesFailWithTheFaultNamed(string label, Func<byte[], byte[]> damage, string expected)
    {
        var bytes = damage(B64(Rgba));
        var ex = Assert.Throws<InvalidDataException>(() => Png.Decode(bytes, out _, out _));
        Assert.Contains(expected, ex.Message);
        // The label just names the row in the test results; the check makes use of the parameter.
        Assert.NotNull(label);
    }

    [Fact]
    public void TexturePixelsAreAddressedFromTheBottomRow()
    {
        var t = Texture2D.FromPng(B64(Rgba));
        // The blue pixel is in the bottom row, which is y = 2 in decoded order and y = 0 here.
        Assert.Equal(Color.Blue, t.GetPixel(4, 0));
        Assert.Equal(128, t.GetPixel(1, 1).A8);
        int v = t.Version;
        t.SetPixel(0, 2, Color.White);
        t.Apply();
        Assert.Equal(Color.White, t.GetPixel(0, 2));
        // Index 1 is the green byte of the first stored pixel. It was 0 while the pixel was red,
        // so 255 proves that SetPixel at y = 2 wrote to the top row.
        Assert.Equal(255, t.Pixels[1]);  // top-left pixel, now white
        Assert.NotEqual(v, t.Version);
    }

    [Fact]
    public void SpritesLoadFromPngWithTheSettingsFileBesideIt()
    {
        var root = Path.Combine(Path.GetTempPath(), "sprites-" + Guid.NewGuid().ToString("N"));
        var dir = Path.Combine(root, "Assets", "Ui");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "Panel.png"), B64(Rgba));
        // The settings file is named after the whole image file, extension included, with
        // ".sprite" added.
        File.WriteAllText(Path.Combine(dir, "Panel.png.sprite"), """{"pixelsPerUnit": 10, "pivot": [0, 1], "border": [1, 1, 2, 1], "filter": "Point"}""");
        File.WriteAllBytes(Path.Combine(dir, "Bad.png"), [1, 2, 3]);
        var old = AppPaths.ContentRoot;
        Log.ConsoleEcho = false;
        try
        {
            AppPaths.ContentRoot = root;
            Resources.ClearCache();
            var sprite = Resources.Load<Sprite>("Assets/Ui/Panel");
            Assert.NotNull(sprite);
            Assert.Equal(10f, sprite.PixelsPerUnit);
            Assert.Equal(new Vector2(0, 1), sprite.Pivot);
            Assert.Equal(new Vector4(1, 1, 2, 1), sprite.Border);
            // 5 x 3 pixels at 10 pixels per unit.
            Assert.Equal(new Vector2(0.5f, 0.3f), sprite.Size);
            // The sprite uses the texture that Resources caches for the image, so loading the
            // image by itself gives the same instance, including the filter mode from the
            // settings.
            Assert.Same(Resources.Load<Texture2D>("Assets/Ui/Panel.png"), sprite.Texture);
            Assert.Equal(FilterMode.Point, sprite.Texture.FilterMode);
            // An unreadable image gives null from Resources, although Png.Decode itself throws on
            // broken data.
            Assert.Null(Resources.Load<Sprite>("Assets/Ui/Bad.png"));
        }
        finally
        {
            // The static root and cache are restored before the folder goes, so later tests
            // neither search it nor get sprites cached from it.
            AppPaths.ContentRoot = old;
            Resources.ClearCache();
            Directory.Delete(root, true);
        }
    }
}
