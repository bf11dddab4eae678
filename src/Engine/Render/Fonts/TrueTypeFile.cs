/*
 * Reads a font straight from its bytes, decoding each glyph or metric when asked and caching none
 * of them. The constructor checks the table directory, stores absolute table offsets and picks one
 * character map; the other methods rely on those offsets. A caller maps a code point with
 * GlyphIndex and passes the index to HMetrics, TryGetBox or GetOutline. GetOutline goes through
 * AddGlyph, which either decodes contours in AddSimple and EmitContour or recurses through
 * AddComposite, and the segments reach the caller's OutlineSink in font units.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Engine;

/// <summary>
/// The parts of a TrueType file that text drawing needs: the character map, horizontal metrics and
/// glyph outlines (simple and composite). Files with CFF outlines or collections are refused.
/// </summary>
internal sealed class TrueTypeFile
{
    /// <summary>
    /// The caller's array itself, not a copy, so it must not change while the font is in use.
    /// </summary>
    private readonly byte[] data;
    /// <summary>
    /// Offsets from the start of the file, not relative to one another.
    /// </summary>
    private readonly int glyf, loca, hmtx, cmapTable;
    private readonly int cmapFormat;
    private readonly bool longLoca;

    public TrueTypeFile(byte[] bytes)
    {
        data = bytes;
        if (bytes.Length < 12) throw new InvalidDataException("font file too short");
        uint tag = U32(0);
        if (tag == 0x74746366) throw new InvalidDataException("font collections (.ttc) are not supported; use a single .ttf");
        if (tag == 0x4F54544F) throw new InvalidDataException("fonts with CFF outlines (.otf) are not supported; use a TrueType .ttf");
        if (tag != 0x00010000 && tag != 0x74727565) throw new InvalidDataException("not a TrueType font");
        int numTables = U16(4);
        int head = -1, hhea = -1, maxp = -1, cmap = -1;
        // Minus one marks a table not found yet; the check after the loop depends on it.
        glyf = loca = hmtx = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > bytes.Length) throw new InvalidDataException("font table directory runs past the end");
            var name = bytes.AsSpan(rec, 4);
            // An offset of 2^31 or more turns negative in the cast and is refused below, where the
            // sum is taken as long so that it cannot overflow.
            int offset = (int)U32(rec + 8);
            int length = (int)U32(rec + 12);
            if (offset < 0 || length < 0 || (long)offset + length > bytes.Length) throw new InvalidDataException($"font table '{System.Text.Encoding.ASCII.GetString(name)}' runs past the end");
            if (name.SequenceEqual("head"u8)) head = offset;
            else if (name.SequenceEqual("hhea"u8)) hhea = offset;
            else if (name.SequenceEqual("maxp"u8)) maxp = offset;
            else if (name.SequenceEqual("cmap"u8)) cmap = offset;
            else if (name.SequenceEqual("glyf"u8)) glyf = offset;
            else if (name.SequenceEqual("loca"u8)) loca = offset;
            else if (name.SequenceEqual("hmtx"u8)) hmtx = offset;
        }
        if (head < 0 || hhea < 0 || maxp < 0 || cmap < 0 || glyf < 0 || loca < 0 || hmtx < 0)
            throw new InvalidDataException("font lacks a table TrueType text needs (head, hhea, maxp, cmap, glyf, loca, hmtx)");
        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm == 0) throw new InvalidDataException("font has 0 units per em");
        // Chooses how GlyphRange reads loca: 32-bit byte offsets, or 16-bit values that hold half
        // the offset.
        longLoca = S16(head + 50) != 0;
        GlyphCount = U16(maxp + 4);
        Ascent = S16(hhea + 4);
        Descent = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        // The number of full advance and bearing pairs in hmtx, which can be smaller than
        // GlyphCount.
        HMetricCount = U16(hhea + 34);
        (cmapTable, cmapFormat) = PickCmap(cmap);
        if (cmapTable < 0) throw new InvalidDataException("font has no Unicode character map");
    }

    public int UnitsPerEm { get; }
    public int GlyphCount { get; }
    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }
    private int HMetricCount { get; }

    /// <summary>
    /// Font files are big-endian. An offset outside the array throws ArgumentOutOfRangeException
    /// from AsSpan.
    /// </summary>
    private ushort U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(o, 2));
    private short S16(int o) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(o, 2));
    private uint U32(int o) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(o, 4));

    /// <summary>
    /// Returns offset -1 when no subtable ranks above 0, which the constructor turns into an
    /// exception.
    /// </summary>
    private (int Offset, int Format) PickCmap(int cmap)
    {
        int count = U16(cmap + 2);
        int best = -1, bestFormat = 0, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int offset = cmap + (int)U32(rec + 4);
            if (offset + 4 > data.Length) continue;
            int format = U16(offset);
            // Format 12 reaches beyond U+FFFF, so it outranks format 4. GlyphIndex decodes just
            // these two, so any new format given a rank here needs a branch there.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            // The strict comparison keeps the first of two subtables of equal rank.
            if (rank > bestRank) { best = offset; bestFormat = format; bestRank = rank; }
        }
        return (best, bestFormat);
    }

    /// <summary>Glyph index of a Unicode code point; 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0) return 0;
        if (cmapFormat == 12)
        {
            // Groups are 12 bytes each (first code point, last, first glyph) and must be sorted
            // for the binary search. In a group from 0x1F600 that starts at glyph 500, 0x1F602
            // gives 502.
            int groups = (int)U32(cmapTable + 12);
            int lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int g = cmapTable + 16 + mid * 12;
                uint start = U32(g), end = U32(g + 4);
                if ((uint)codepoint < start) hi = mid - 1;
                else if ((uint)codepoint > end) lo = mid + 1;
                else return (int)(U32(g + 8) + ((uint)codepoint - start));
            }
            return 0;
        }
        // Format 4 holds 16-bit code points only.
        if (codepoint > 0xFFFF) return 0;
        int segX2 = U16(cmapTable + 6);
        // Four parallel arrays with one 16-bit entry per segment; the extra 2 skips a padding word
        // after the end codes. segX2 is the byte length of each array, twice the segment count.
        int ends = cmapTable + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        int l = 0, h = segX2 / 2 - 1;
        while (l <= h)
        {
            int mid = (l + h) >> 1;
            int end = U16(ends + mid * 2);
            int start = U16(starts + mid * 2);
            if (codepoint > end) l = mid + 1;
            else if (codepoint < start) h = mid - 1;
            else
            {
                int delta = S16(deltas + mid * 2);
                int ro = U16(rangeOffsets + mid * 2);
                // Without a range offset the glyph is the code point plus delta, modulo 65536: 65
                // with delta -29 gives 36.
                if (ro == 0) return (codepoint + delta) & 0xFFFF;
                // The range offset counts from the address of its own entry, so that address is
                // part of the sum.
                int addr = rangeOffsets + mid * 2 + ro + (codepoint - start) * 2;
                if (addr + 2 > data.Length) return 0;
                int gi = U16(addr);
                // A stored 0 means the missing glyph and must stay 0, so delta is not added to it.
                return gi == 0 ? 0 : (gi + delta) & 0xFFFF;
            }
        }
        return 0;
    }

    /// <summary>Advance width and left side bearing in font units.</summary>
    public (int Advance, int Lsb) HMetrics(int glyph)
    {
        if (HMetricCount == 0) return (0, 0);
        if (glyph < HMetricCount) return (U16(hmtx + glyph * 4), S16(hmtx + glyph * 4 + 2));
        // Glyphs past the full pairs share the last advance, as in monospaced fonts; their
        // bearings follow as a plain 16-bit array. With 3 pairs, glyph 5 has its bearing at hmtx +
        // 12 + 4.
        int adv = U16(hmtx + (HMetricCount - 1) * 4);
        int lsbAt = hmtx + HMetricCount * 4 + (glyph - HMetricCount) * 2;
        return (adv, lsbAt + 2 <= data.Length ? S16(lsbAt) : 0);
    }

    private (int Start, int End) GlyphRange(int glyph)
    {
        // The unsigned comparison also catches negative indices. The empty range makes callers
        // treat the glyph as blank.
        if ((uint)glyph >= (uint)GlyphCount) return (0, 0);
        int a, b;
        // A glyph ends where the next one starts, so loca holds one entry more than there are
        // glyphs.
        if (longLoca) { a = (int)U32(loca + glyph * 4); b = (int)U32(loca + glyph * 4 + 4); }
        else { a = U16(loca + glyph * 2) * 2; b = U16(loca + glyph * 2 + 2) * 2; }
        return (glyf + a, glyf + b);
    }

    /// <summary>Bounding box of a glyph in font units; false for an empty glyph (a space).</summary>
    public bool TryGetBox(int glyph, out int xMin, out int yMin, out int xMax, out int yMax)
    {
        var (s, e) = GlyphRange(glyph);
        xMin = yMin = xMax = yMax = 0;
        // Ten bytes is the glyph header: the contour count and the four box values. The box is
        // taken as stored, not computed from the points.
        if (e - s < 10 || e > data.Length) return false;
        xMin = S16(s + 2); yMin = S16(s + 4); xMax = S16(s + 6); yMax = S16(s + 8);
        return xMax > xMin && yMax > yMin;
    }

    /// <summary>The glyph's outline flattened to closed polygons in font units (y up), appended to <paramref name="sink"/>.</summary>
    public void GetOutline(int glyph, OutlineSink sink) => AddGlyph(glyph, Matrix3x2.Identity, sink, 0);

    private void AddGlyph(int glyph, Matrix3x2 m, OutlineSink sink, int depth)
    {
        // Composites may nest or refer back to themselves; this ends the recursion after nine
        // levels.
        if (depth > 8) return;
        var (s, e) = GlyphRange(glyph);
        if (e - s < 10 || e > data.Length) return;
        int contours = S16(s);
        // A negative contour count marks a composite glyph.
        if (contours >= 0) AddSimple(s, e, contours, m, sink);
        else AddComposite(s + 10, e, m, sink, depth);
    }

    private void AddSimple(int s, int e, int contours, Matrix3x2 m, OutlineSink sink)
    {
        int p = s + 10;
        if (contours == 0) return;
        var endPts = new int[contours];
        for (int i = 0; i < contours; i++) endPts[i] = U16(p + i * 2);
        // End points are inclusive indices into one shared point list, so the last one gives the
        // point count.
        int n = endPts[^1] + 1;
        p += contours * 2;
        int instr = U16(p);
        // Skips the hinting instructions, which are not run.
        p += 2 + instr;
        var flags = new byte[n];
        for (int i = 0; i < n;)
        {
            if (p >= e) throw new InvalidDataException("glyph flags run past the glyph");
            byte f = data[p++];
            flags[i++] = f;
            if ((f & 8) != 0)
            {
                // The repeat byte counts extra copies: 3 means four points with this flag. The
                // loop also stops at n, so a large count cannot overrun the array.
                int repeat = data[p++];
                while (repeat-- > 0 && i < n) flags[i++] = f;
            }
        }
        var xs = new int[n];
        int v = 0;
        for (int i = 0; i < n; i++)
        {
            byte f = flags[i];
            // Coordinates are differences from the previous point. Bit 2 means one byte, with bit
            // 16 as its sign (30 with bit 16 is +30, without it -30); otherwise bit 16 means
            // unchanged, with no bytes stored.
            if ((f & 2) != 0) { int d = data[p++]; v += (f & 16) != 0 ? d : -d; }
            else if ((f & 16) == 0) { v += S16(p); p += 2; }
            xs[i] = v;
        }
        // The y values start where the x values end, so the x loop must consume exactly its own
        // bytes first. The same scheme applies, with bits 4 and 32.
        var ys = new int[n];
        v = 0;
        for (int i = 0; i < n; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0) { int d = data[p++]; v += (f & 32) != 0 ? d : -d; }
            else if ((f & 32) == 0) { v += S16(p); p += 2; }
            ys[i] = v;
        }
        int first = 0;
        for (int c = 0; c < contours; c++)
        {
            int last = endPts[c];
            // End points out of order stop the glyph here, keeping the contours already emitted.
            if (last < first || last >= n) break;
            EmitContour(xs, ys, flags, first, last, m, sink);
            first = last + 1;
        }
    }

    private static void EmitContour(int[] xs, int[] ys, byte[] flags, int first, int last, Matrix3x2 m, OutlineSink sink)
    {
        int count = last - first + 1;
        if (count < 2) return;
        Vector2 P(int i) => Vector2.Transform(new Vector2(xs[i], ys[i]), m);
        bool On(int i) => (flags[i] & 1) != 0;

        // Start on an on-curve point; if there is none, at the midpoint of the first two off-curve points.
        int startIdx = -1;
        for (int i = first; i <= last; i++) if (On(i)) { startIdx = i; break; }
        // With no on-curve point, the start is the midpoint of the first and last points, which
        // are neighbours on the closed contour.
        Vector2 start = startIdx >= 0 ? P(startIdx) : (P(first) + P(last)) * 0.5f;
        // In that case begin equals last, so the walk below visits first to last in order.
        int begin = startIdx >= 0 ? startIdx : first - 1 + count;
        sink.MoveTo(start);
        Vector2? control = null;
        for (int k = 1; k <= count; k++)
        {
            // Wraps within the contour. When the start is a real point, k = count comes back to it
            // and draws the closing segment.
            int i = first + ((begin - first + k) % count + count) % count;
            var pt = P(i);
            if (On(i))
            {
                if (control is { } c) sink.QuadTo(c, pt);
                else sink.LineTo(pt);
                control = null;
            }
            else
            {
                if (control is { } c)
                {
                    // Two off-curve points in a row imply an on-curve point halfway: (0,0) and
                    // (10,20) give (5,10).
                    var mid = (c + pt) * 0.5f;
                    sink.QuadTo(c, mid);
                }
                control = pt;
            }
        }
        // Reached with a pending control only when the contour has no on-curve point; the last
        // curve then ends at the computed start.
        if (control is { } cl) sink.QuadTo(cl, start);
        sink.Close();
    }

    private void AddComposite(int p, int e, Matrix3x2 m, OutlineSink sink, int depth)
    {
        while (p + 4 <= e)
        {
            int flags = U16(p);
            int glyph = U16(p + 2);
            p += 4;
            float dx, dy;
            // Bit 1 selects 16-bit offsets over signed bytes. p must advance by exactly what was
            // read, since the scale values follow directly.
            if ((flags & 1) != 0) { dx = S16(p); dy = S16(p + 2); p += 4; }
            else { dx = (sbyte)data[p]; dy = (sbyte)data[p + 1]; p += 2; }
            if ((flags & 2) == 0) { dx = 0; dy = 0; }  // point matching: rare, placed at the origin
            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & 8) != 0) { a = d = F2Dot14(p); p += 2; }
            else if ((flags & 0x40) != 0) { a = F2Dot14(p); d = F2Dot14(p + 2); p += 4; }
            else if ((flags & 0x80) != 0) { a = F2Dot14(p); b = F2Dot14(p + 2); c = F2Dot14(p + 4); d = F2Dot14(p + 6); p += 8; }
            var local = new Matrix3x2(a, b, c, d, dx, dy);
            // Vectors multiply from the left, so the component's own transform applies first, then
            // the parent's: an offset of 100 inside a parent scaled by 0.5 moves it 50.
            AddGlyph(glyph, local * m, sink, depth + 1);
            // Bit 0x20 says another component follows.
            if ((flags & 0x20) == 0) break;
        }
    }

    /// <summary>
    /// Signed fixed point with 14 fraction bits: 16384 is 1.0, and the range runs from -2 to just
    /// under 2.
    /// </summary>
    private float F2Dot14(int o) => S16(o) / 16384f;
}

/// <summary>Receives outline segments.</summary>
internal abstract class OutlineSink
{
    /// <summary>
    /// Starts a contour; the segments that follow continue from the previous end point until Close.
    /// </summary>
    public abstract void MoveTo(Vector2 p);
    public abstract void LineTo(Vector2 p);
    public abstract void QuadTo(Vector2 control, Vector2 p);
    public abstract void Close();
}
