/*
 * Turns PNG bytes into an RGBA8 buffer and back. Decode walks the chunks once, collecting header
 * facts, palette, transparency and compressed data, then inflates that data and runs Unfilter over
 * it, once for a plain image or once per pass for an interlaced one. Unfilter restores rows in
 * order and hands each pixel to a callback, through which PixelContext writes four bytes at the
 * pixel's final place. Encode goes the other way with a single fixed format, framing its chunks
 * through WriteChunk. No state outlives a call, and malformed input to Decode surfaces as
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// PNG reading (every colour type, bit depths 1 to 16, plain or interlaced) into RGBA8 rows,
/// top row first, and plain RGBA8 writing. Used for textures, so that headless runs have pixels too.
/// </summary>
public static class Png
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool IsPng(ReadOnlySpan<byte> bytes) => bytes.Length >= 8 && bytes[..8].SequenceEqual(Signature);

    /// <summary>Decodes a PNG; throws <see cref="InvalidDataException"/> naming the fault when it is malformed.</summary>
    public static byte[] Decode(ReadOnlySpan<byte> png, out int width, out int height)
    {
        if (!IsPng(png)) throw new InvalidDataException("not a PNG file (bad signature)");
        int pos = 8;
        width = height = 0;
        int bitDepth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null, paletteAlpha = null;
        int[]? transparent = null;
        // Image data may be split over several IDAT chunks at arbitrary byte positions, so the
        // pieces are joined here and inflated as one zlib stream after the walk.
        using var idat = new MemoryStream();
        bool sawEnd = false;
        while (pos + 8 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            var type = png.Slice(pos + 4, 4);
            // A chunk takes 12 bytes besides its data: length, type and checksum, 4 each. The long
            // arithmetic keeps a huge length from wrapping round and passing the test.
            if (length < 0 || pos + 12L + length > png.Length) throw new InvalidDataException($"PNG chunk at byte {pos} runs past the end");
            var data = png.Slice(pos + 8, length);
            pos += 12 + length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13) throw new InvalidDataException("PNG header too short");
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                bitDepth = data[8];
                colorType = data[9];
                interlace = data[12];
                // The cap of 2^28 pixels keeps the later width * height * 4 at 2^30 or less,
                // within an int.
                if (width <= 0 || height <= 0 || (long)width * height > 1 << 28) throw new InvalidDataException($"PNG size {width}x{height} is not supported");
                if (data[10] != 0 || data[11] != 0) throw new InvalidDataException("PNG compression or filter method unknown");
                if (!ValidDepth(colorType, bitDepth)) throw new InvalidDataException($"PNG colour type {colorType} with bit depth {bitDepth} is invalid");
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8))
            {
                // The layout of tRNS depends on the colour type, so it only takes effect after the
                // header: alpha per palette entry for type 3, one sample for grey, three for RGB.
                if (colorType == 3) paletteAlpha = data.ToArray();
                else if (colorType == 0 && length >= 2) transparent = [BinaryPrimitives.ReadUInt16BigEndian(data)];
                else if (colorType == 2 && length >= 6)
                    transparent = [BinaryPrimitives.ReadUInt16BigEndian(data), BinaryPrimitives.ReadUInt16BigEndian(data[2..]), BinaryPrimitives.ReadUInt16BigEndian(data[4..])];
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) { sawEnd = true; break; }
        }
        if (colorType < 0) throw new InvalidDataException("PNG without header");
        if (idat.Length == 0) throw new InvalidDataException("PNG without image data");
        if (colorType == 3 && palette == null) throw new InvalidDataException("palette PNG without palette");
        _ = sawEnd;

        // The fallback of 4 channels stands for colour type 6 alone, since ValidDepth has refused
        // everything else not listed.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * bitDepth;
        // Filters work on bytes, not pixels, so this is the distance back to the left neighbour: 6
        // for 16-bit RGB, but never below 1, as with 1-bit grey where eight pixels share a byte.
        int bytesPerPixel = Math.Max(1, bitsPerPixel / 8);
        var raw = Inflate(idat);
        var rgba = new byte[width * height * 4];
        var ctx = new PixelContext(colorType, bitDepth, palette, paletteAlpha, transparent);

        int offset = 0;
        // A lambda cannot capture an out parameter, so the callbacks use this copy of the width.
        int w = width;
        if (interlace == 0)
        {
            offset = Unfilter(raw, offset, width, height, bitsPerPixel, bytesPerPixel, (x, y, row) => ctx.Write(rgba, (y * w + x) * 4, row, x));
        }
        else
        {
            // Start and step of the seven Adam7 passes, by column and by row. Together the passes
            // cover each pixel once.
            ReadOnlySpan<int> sx = [0, 4, 0, 2, 0, 1, 0], sy = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
            for (int p = 0; p < 7; p++)
            {
                // Rounds up the number of columns this pass touches. In the second pass (start 4,
                // step 8) a width of 5 gives (5 - 4 + 7) / 8 = 1 and a width of 3 gives 0; an
                // empty pass has no bytes in the stream, so it is skipped without moving the
                // offset.
                int pw = (width - sx[p] + dx[p] - 1) / dx[p];
                int ph = (height - sy[p] + dy[p] - 1) / dy[p];
                if (pw <= 0 || ph <= 0) continue;
                int x0 = sx[p], y0 = sy[p], stepX = dx[p], stepY = dy[p];
                // Passes lie one after another in the inflated data, so each starts at the offset
                // the last one returned. Pixel x = 1 of the second pass lands in column 4 + 1 * 8
                // = 12.
                offset = Unfilter(raw, offset, pw, ph, bitsPerPixel, bytesPerPixel,
                    (x, y, row) => ctx.Write(rgba, ((y0 + y * stepY) * w + x0 + x * stepX) * 4, row, x));
            }
        }
        return rgba;
    }

    private static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    private static byte[] Inflate(MemoryStream idat)
    {
        // Writing left the position at the end; without the rewind the decompressor would find
        // nothing to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var output = new MemoryStream();
        try { z.CopyTo(output); }
        catch (InvalidDataException ex) { throw new InvalidDataException("PNG image data is corrupt: " + ex.Message); }
        return output.ToArray();
    }

    /// <summary>
    /// Here x and y count within the current pass, and row is a buffer that is reused, so a sink
    /// must take what it needs before returning.
    /// </summary>
    private delegate void RowSink(int x, int y, byte[] row);

    /// <summary>Undoes the row filters of one (sub)image and hands each pixel of each row to <paramref name="sink"/>.</summary>
    private static int Unfilter(byte[] raw, int offset, int w, int h, int bitsPerPixel, int bpp, RowSink sink)
    {
        // Rows are padded to whole bytes: 10 pixels of 1 bit take (10 + 7) / 8 = 2 bytes.
        int stride = (w * bitsPerPixel + 7) / 8;
        // Stays all zero for the first row, which is what the filters expect above the image.
        // After each row the two buffers swap, so prev holds restored bytes rather than filtered
        // ones.
        var prev = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            // The extra 1 is the filter byte in front of every row.
            if (offset + 1 + stride > raw.Length) throw new InvalidDataException($"PNG image data ends at row {y}");
            int filter = raw[offset++];
            Buffer.BlockCopy(raw, offset, row, 0, stride);
            offset += stride;
            switch (filter)
            {
                case 0: break;
                // Works left to right in place, so row[i - bpp] is already restored. The first
                // pixel has no left neighbour and stays as stored; sums wrap modulo 256, as the
                // format requires.
                case 1: for (int i = bpp; i < stride; i++) row[i] += row[i - bpp]; break;
                case 2: for (int i = 0; i < stride; i++) row[i] += prev[i]; break;
                case 3:
                    // The average is taken in int, so the sum of two bytes keeps its ninth bit:
                    // 200 and 101 give 301 >> 1 = 150.
                    for (int i = 0; i < stride; i++) row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + prev[i]) >> 1);
                    break;
                case 4:
                    for (int i = 0; i < stride; i++)
                    {
                        int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                        // Paeth predictor: picks whichever of left, above and upper left is
                        // nearest to a + b - c, with ties going to left, then above. For a = 10, b
                        // = 20, c = 12 the estimate is 18 and the distances are 8, 2 and 6, so b
                        // is added.
                        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                        row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                    }
                    break;
                default: throw new InvalidDataException($"PNG row {y} has unknown filter {filter}");
            }
            for (int x = 0; x < w; x++) sink(x, y, row);
            (prev, row) = (row, prev);
        }
        return offset;
    }

    /// <summary>
    /// Turns one pixel of a restored row into four output bytes. Decode has already checked the
    /// depth and that a palette exists for colour type 3.
    /// </summary>
    private sealed class PixelContext(int colorType, int depth, byte[]? palette, byte[]? paletteAlpha, int[]? transparent)
    {
        private int Sample(byte[] row, int index)
        {
            switch (depth)
            {
                case 8: return row[index];
                case 16: return (row[index * 2] << 8) | row[index * 2 + 1];
                default:
                    // Samples below 8 bits are packed from the high bits down. At depth 2, index 5
                    // starts at bit 10: byte 1, shifted right by 8 - 2 - 2 = 4 and masked with 3.
                    int bit = index * depth;
                    return (row[bit >> 3] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
            }
        }

        /// <summary>
        /// Stretches small depths so that the largest sample becomes 255 (at depth 2, 2 becomes 2 *
        /// 255 / 3 = 170); 16-bit samples keep their high byte.
        /// </summary>
        private byte To8(int v) => depth switch
        {
            16 => (byte)(v >> 8),
            8 => (byte)v,
            _ => (byte)(v * 255 / ((1 << depth) - 1)),
        };

        public void Write(byte[] dst, int o, byte[] row, int x)
        {
            switch (colorType)
            {
                case 0:
                {
                    int g = Sample(row, x);
                    byte v = To8(g);
                    dst[o] = dst[o + 1] = dst[o + 2] = v;
                    // Compares the raw sample, not the 8-bit value, because distinct 16-bit greys
                    // can share a high byte and only the exact one is transparent.
                    dst[o + 3] = transparent != null && transparent[0] == g ? (byte)0 : (byte)255;
                    break;
                }
                case 2:
                {
                    int r = Sample(row, x * 3), g = Sample(row, x * 3 + 1), b = Sample(row, x * 3 + 2);
                    dst[o] = To8(r); dst[o + 1] = To8(g); dst[o + 2] = To8(b);
                    dst[o + 3] = transparent != null && transparent[0] == r && transparent[1] == g && transparent[2] == b ? (byte)0 : (byte)255;
                    break;
                }
                case 3:
                {
                    int i = Sample(row, x);
                    // The index is used unscaled, and its whole three-byte entry must exist.
                    // Entries beyond a shorter alpha table are opaque.
                    if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException($"PNG palette index {i} out of range");
                    dst[o] = palette[i * 3]; dst[o + 1] = palette[i * 3 + 1]; dst[o + 2] = palette[i * 3 + 2];
                    dst[o + 3] = paletteAlpha != null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                    break;
                }
                case 4:
                {
                    byte v = To8(Sample(row, x * 2));
                    dst[o] = dst[o + 1] = dst[o + 2] = v;
                    dst[o + 3] = To8(Sample(row, x * 2 + 1));
                    break;
                }
                default:
                    dst[o] = To8(Sample(row, x * 4)); dst[o + 1] = To8(Sample(row, x * 4 + 1));
                    dst[o + 2] = To8(Sample(row, x * 4 + 2)); dst[o + 3] = To8(Sample(row, x * 4 + 3));
                    break;
            }
        }
    }

    /// <summary>Encodes RGBA8 pixels (top row first) as a PNG.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("pixel buffer smaller than the image", nameof(rgba));
        using var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        // 8 bits per sample, colour type 6 (RGBA), standard compression and filtering, no
        // interlacing.
        header[8] = 8; header[9] = 6; header[10] = 0; header[11] = 0; header[12] = 0;
        WriteChunk(ms, "IHDR"u8, header);
        using (var body = new MemoryStream())
        {
            // Must be disposed before body is read, since closing it writes the last compressed
            // block and the zlib checksum.
            using (var z = new ZLibStream(body, CompressionLevel.Optimal, leaveOpen: true))
            {
                int stride = width * 4;
                for (int y = 0; y < height; y++)
                {
                    // Filter byte 0: the row follows unchanged.
                    z.WriteByte(0);
                    z.Write(rgba.Slice(y * stride, stride));
                }
            }
            WriteChunk(ms, "IDAT"u8, body.ToArray());
        }
        WriteChunk(ms, "IEND"u8, []);
        return ms.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        // The checksum covers the type and the data but not the length.
        var crc = new System.IO.Hashing.Crc32();
        crc.Append(type);
        crc.Append(data);
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc.GetCurrentHashAsUInt32());
        s.Write(c);
    }
}
