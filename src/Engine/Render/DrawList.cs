using System.Numerics;

namespace Engine;

/// <summary>RGBA colour in bytes, as vertices carry it.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a)
    {
        R = r; G = g; B = b; A = a;
    }

    public static implicit operator Color32(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public readonly bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => R | (G << 8) | (B << 16) | (A << 24);
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
}

/// <summary>
/// Four corners of a textured quad, counter-clockwise from the bottom-left (P0 bottom-left, P1
/// bottom-right, P2 top-right, P3 top-left before any rotation), with texture coordinates (v grows
/// downward, row 0 of the texture at v = 0) and one tint colour.
/// </summary>
public struct Quad
{
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Color32 Color;
}

/// <summary>One drawing command: a run of quads with one texture and material, ordered by <see cref="Key"/>.</summary>
public struct DrawItem
{
    public ulong Key;
    public Texture2D Texture;
    public Material? Material;
    public int QuadStart;
    public int QuadCount;
    /// <summary>Scissor rectangle in screen pixels (origin bottom-left) when <see cref="Clipped"/>; UI masks use it.</summary>
    public Rect Clip;
    public bool Clipped;
}

/// <summary>
/// Quads and drawing commands of one camera (or of the UI) for one frame, sorted by key. The arrays
/// grow while the scene grows and are kept, so a warmed-up frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    private Quad[] quads = new Quad[256];
    private DrawItem[] items = new DrawItem[64];
    private ulong[] keys = new ulong[64];
    private int[] sorted = new int[64];
    private int quadCount, itemCount;
    private bool isSorted = true;

    public int QuadCount => quadCount;
    public int Count => itemCount;

    /// <summary>All quads written this frame; items refer to them by start and count.</summary>
    public ReadOnlySpan<Quad> Quads => quads.AsSpan(0, quadCount);

    public void Clear()
    {
        // Drop texture references so that unloaded assets are not kept alive by the list.
        Array.Clear(items, 0, itemCount);
        quadCount = 0;
        itemCount = 0;
        isSorted = true;
    }

    /// <summary>Room for <paramref name="count"/> quads at the end; fill the span, then add an item over them.</summary>
    public Span<Quad> AllocateQuads(int count, out int start)
    {
        if (quadCount + count > quads.Length)
            Array.Resize(ref quads, Math.Max(quads.Length * 2, quadCount + count));
        start = quadCount;
        quadCount += count;
        return quads.AsSpan(start, count);
    }

    /// <summary>Gives back the unused tail of the last allocation (culled or empty quads).</summary>
    public void TrimQuads(int newCount)
    {
        if (newCount >= 0 && newCount <= quadCount) quadCount = newCount;
    }

    public void Add(ulong key, Texture2D texture, Material? material, int quadStart, int quadCount)
        => Add(key, texture, material, quadStart, quadCount, default, false);

    public void Add(ulong key, Texture2D texture, Material? material, int quadStart, int quadCount, Rect clip, bool clipped)
    {
        if (quadCount <= 0) return;
        if (itemCount == items.Length)
        {
            int n = items.Length * 2;
            Array.Resize(ref items, n);
            Array.Resize(ref keys, n);
            Array.Resize(ref sorted, n);
        }
        items[itemCount] = new DrawItem
        {
            Key = key, Texture = texture, Material = material, QuadStart = quadStart, QuadCount = quadCount, Clip = clip, Clipped = clipped,
        };
        keys[itemCount] = key;
        sorted[itemCount] = itemCount;
        if (itemCount > 0 && key < keys[itemCount - 1]) isSorted = false;
        itemCount++;
    }

    /// <summary>Orders the items by key (keys are unique per renderer, so the order repeats from run to run).</summary>
    public void Sort()
    {
        if (isSorted || itemCount < 2) { isSorted = true; return; }
        Array.Sort(keys, sorted, 0, itemCount);
        isSorted = true;
    }

    /// <summary>The i-th item in drawing order (after <see cref="Sort"/>).</summary>
    public ref readonly DrawItem this[int index]
    {
        get
        {
            if ((uint)index >= (uint)itemCount) throw new ArgumentOutOfRangeException(nameof(index));
            return ref items[sorted[index]];
        }
    }

    /// <summary>
    /// The sort key of world renderers: sorting layer value (8 bits), sorting order (16 bits), texture
    /// (16 bits), then the renderer's creation order (24 bits) to keep ties in a fixed order.
    /// </summary>
    public static ulong WorldKey(int layerValue, int sortingOrder, int textureId, int sequence)
    {
        ulong layer = (ulong)Math.Clamp(layerValue, 0, 255);
        ulong order = (ulong)(Math.Clamp(sortingOrder, short.MinValue, short.MaxValue) + 32768);
        return (layer << 56) | (order << 40) | ((ulong)(uint)(textureId & 0xFFFF) << 24) | (uint)(sequence & 0xFFFFFF);
    }
}
