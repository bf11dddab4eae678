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

/// <summary>
/// One drawing command, ordered by <see cref="Key"/>: a run of quads with one texture and material,
/// or (when <see cref="MeshSlot"/> is not 0) one custom mesh drawn with its material's shader.
/// </summary>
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
    /// <summary>0 for quads; otherwise the mesh is <see cref="DrawList.GetMesh"/>.</summary>
    public int MeshSlot;

    public readonly bool IsMesh => MeshSlot != 0;
}

/// <summary>A custom mesh to draw: its vertices in local units, the matrix from there to screen pixels (origin bottom-left) and a colour multiplier.</summary>
public struct MeshDraw
{
    public UIMesh Mesh;
    public Matrix4x4 LocalToScreen;
    public Color Tint;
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
    // The keys in the order they were added and the order sorting gave them, from the last sort
    // that ran: a frame with the same keys (a scene whose layers, orders and textures held) reuses it.
    private ulong[] lastKeys = [];
    private int[] lastOrder = [];
    private int lastCount = -1;
    // The radix sort's second buffers.
    private ulong[] radixKeys = [];
    private int[] radixOrder = [];
    private MeshDraw[] meshes = new MeshDraw[4];
    private int quadCount, itemCount, meshCount;
    private bool isSorted = true;
    // Whether the items came in with their keys' lowest bits (the world keys' creation order) never falling.
    private bool sequenceSorted = true;
    private const ulong SequenceMask = 0xFFFFFF;

    public int QuadCount => quadCount;
    public int Count => itemCount;
    public int MeshCount => meshCount;

    /// <summary>All quads written this frame; items refer to them by start and count.</summary>
    public ReadOnlySpan<Quad> Quads => quads.AsSpan(0, quadCount);

    // Items and meshes past the counts that still hold references from an earlier frame (see BeginRebuild).
    private int staleItems, staleMeshes;

    public void Clear()
    {
        staleItems = staleMeshes = 0;
        // Drop texture references so that unloaded assets are not kept alive by the list.
        Array.Clear(items, 0, itemCount);
        Array.Clear(meshes, 0, meshCount);
        quadCount = 0;
        itemCount = 0;
        meshCount = 0;
        isSorted = true;
        sequenceSorted = true;
    }

    /// <summary>Makes room for <paramref name="itemCapacity"/> items and <paramref name="quadCapacity"/> quads, sort buffers included (what is drawn is untouched).</summary>
    internal void Reserve(int itemCapacity, int quadCapacity)
    {
        if (quadCapacity > quads.Length) Array.Resize(ref quads, quadCapacity);
        if (itemCapacity <= items.Length) return;
        int n = items.Length;
        while (n < itemCapacity) n *= 2;
        Array.Resize(ref items, n);
        Array.Resize(ref keys, n);
        Array.Resize(ref sorted, n);
        if (lastKeys.Length < n)
        {
            Array.Resize(ref lastKeys, n);
            Array.Resize(ref lastOrder, n);
        }
        if (radixKeys.Length < n)
        {
            radixKeys = new ulong[n];
            radixOrder = new int[n];
        }
    }

    /// <summary>
    /// Empties the list for a frame's build without clearing its items: every item added is written
    /// whole, and <see cref="EndRebuild"/> drops the references the new frame left past its count.
    /// </summary>
    internal void BeginRebuild()
    {
        staleItems = Math.Max(staleItems, itemCount);
        staleMeshes = Math.Max(staleMeshes, meshCount);
        quadCount = 0;
        itemCount = 0;
        meshCount = 0;
        isSorted = true;
        sequenceSorted = true;
    }

    /// <summary>Ends a build begun by <see cref="BeginRebuild"/>: sorts, then clears what the last frames left past this one's items.</summary>
    internal void EndRebuild()
    {
        Sort();
        EndPart();
    }

    /// <summary>
    /// Adds every quad, mesh and item of <paramref name="part"/> after this list's own, in their order,
    /// as if they had been added here one by one (the items' quad starts and mesh slots moved to match).
    /// </summary>
    internal void Append(DrawList part)
    {
        int n = part.itemCount, q = part.quadCount, m = part.meshCount;
        int quadBase = quadCount, meshBase = meshCount, at = itemCount;
        if (q > 0)
        {
            if (quadBase + q > quads.Length) Array.Resize(ref quads, Math.Max(quads.Length * 2, quadBase + q));
            part.quads.AsSpan(0, q).CopyTo(quads.AsSpan(quadBase));
            quadCount += q;
        }
        if (m > 0)
        {
            if (meshBase + m > meshes.Length) Array.Resize(ref meshes, Math.Max(meshes.Length * 2, meshBase + m));
            part.meshes.AsSpan(0, m).CopyTo(meshes.AsSpan(meshBase));
            meshCount += m;
        }
        if (n == 0) return;
        Reserve(at + n, 0);
        part.items.AsSpan(0, n).CopyTo(items.AsSpan(at));
        part.keys.AsSpan(0, n).CopyTo(keys.AsSpan(at));
        // Index loop: runs over every item of a spread build.
        for (int i = at; i < at + n; i++)
        {
            ref var item = ref items[i];
            if (item.MeshSlot != 0) item.MeshSlot += meshBase;
            else item.QuadStart += quadBase;
            sorted[i] = i;
        }
        if (at > 0)
        {
            ulong last = keys[at - 1], first = keys[at];
            if (first < last) isSorted = false;
            if ((first & SequenceMask) < (last & SequenceMask)) sequenceSorted = false;
        }
        isSorted &= part.isSorted;
        sequenceSorted &= part.sequenceSorted;
        itemCount += n;
    }

    /// <summary>Drops the references the list kept past its items from earlier frames (a part's items are copied, never drawn).</summary>
    internal void EndPart()
    {
        if (staleItems > itemCount) Array.Clear(items, itemCount, staleItems - itemCount);
        if (staleMeshes > meshCount) Array.Clear(meshes, meshCount, staleMeshes - meshCount);
        staleItems = staleMeshes = 0;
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
        // Field by field into the item's place: runs for every renderer drawn, and a whole-struct copy costs more than its writes.
        ref var item = ref NextItem(key);
        item.Key = key;
        item.Texture = texture;
        item.Material = material;
        item.QuadStart = quadStart;
        item.QuadCount = quadCount;
        item.Clip = clip;
        item.Clipped = clipped;
        item.MeshSlot = 0;
    }

    /// <summary>
    /// A custom mesh drawn with its material's shader (the back end's plain vertex-colour shader
    /// without one); <paramref name="texture"/> is bound for the shader as its first texture.
    /// </summary>
    public void AddMesh(ulong key, UIMesh mesh, Texture2D texture, Material? material, in Matrix4x4 localToScreen, Color tint, Rect clip, bool clipped)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (mesh.CurrentIndexCount == 0) return;
        if (meshCount == meshes.Length) Array.Resize(ref meshes, meshes.Length * 2);
        meshes[meshCount++] = new MeshDraw { Mesh = mesh, LocalToScreen = localToScreen, Tint = tint };
        AddItem(new DrawItem { Key = key, Texture = texture, Material = material, Clip = clip, Clipped = clipped, MeshSlot = meshCount });
    }

    /// <summary>The mesh of an item whose <see cref="DrawItem.IsMesh"/> is set.</summary>
    public ref readonly MeshDraw GetMesh(in DrawItem item)
    {
        if (item.MeshSlot <= 0 || item.MeshSlot > meshCount) throw new ArgumentException("the item is not a mesh of this list", nameof(item));
        return ref meshes[item.MeshSlot - 1];
    }

    private void AddItem(in DrawItem item) => NextItem(item.Key) = item;

    /// <summary>The place of the next item, its key noted for the sort; the caller fills it.</summary>
    private ref DrawItem NextItem(ulong key)
    {
        if (itemCount == items.Length)
        {
            int n = items.Length * 2;
            Array.Resize(ref items, n);
            Array.Resize(ref keys, n);
            Array.Resize(ref sorted, n);
        }
        int i = itemCount++;
        keys[i] = key;
        sorted[i] = i;
        if (i > 0)
        {
            ulong last = keys[i - 1];
            if (key < last) isSorted = false;
            if ((key & SequenceMask) < (last & SequenceMask)) sequenceSorted = false;
        }
        return ref items[i];
    }

    /// <summary>Orders the items by key; equal keys keep the order they were added in.</summary>
    public void Sort()
    {
        if (isSorted || itemCount < 2) { isSorted = true; return; }
        int n = itemCount;
        var added = keys.AsSpan(0, n);
        if (n == lastCount && added.SequenceEqual(lastKeys.AsSpan(0, n)))
        {
            // The sort is deterministic: the same keys in the same order sort the same way.
            lastOrder.AsSpan(0, n).CopyTo(sorted);
            isSorted = true;
            return;
        }
        if (lastKeys.Length < n)
        {
            lastKeys = new ulong[keys.Length];
            lastOrder = new int[keys.Length];
        }
        added.CopyTo(lastKeys);
        RadixSort(n);
        sorted.AsSpan(0, n).CopyTo(lastOrder);
        lastCount = n;
        isSorted = true;
    }

    // Least significant byte first, one pass per byte the keys do not all share (most keys differ
    // only in a few of their bytes). Stable: equal keys stay in the order they were added. Items
    // that came in already ordered by their lowest three bytes need no passes over them: the stable
    // passes over the higher bytes keep that order among keys whose higher bytes are equal.
    private void RadixSort(int n)
    {
        ulong first = keys[0], differ = 0;
        for (int i = 1; i < n; i++) differ |= keys[i] ^ first;
        if (sequenceSorted) differ &= ~SequenceMask;
        if (radixKeys.Length < n)
        {
            radixKeys = new ulong[keys.Length];
            radixOrder = new int[keys.Length];
        }
        ulong[] srcKeys = keys, dstKeys = radixKeys;
        int[] srcOrder = sorted, dstOrder = radixOrder;
        Span<int> offsets = stackalloc int[256];
        for (int shift = 0; shift < 64; shift += 8)
        {
            if (((differ >> shift) & 0xFF) == 0) continue;
            offsets.Clear();
            for (int i = 0; i < n; i++) offsets[(int)((srcKeys[i] >> shift) & 0xFF)]++;
            int sum = 0;
            for (int b = 0; b < 256; b++)
            {
                int c = offsets[b];
                offsets[b] = sum;
                sum += c;
            }
            for (int i = 0; i < n; i++)
            {
                ulong k = srcKeys[i];
                int d = offsets[(int)((k >> shift) & 0xFF)]++;
                dstKeys[d] = k;
                dstOrder[d] = srcOrder[i];
            }
            (srcKeys, dstKeys) = (dstKeys, srcKeys);
            (srcOrder, dstOrder) = (dstOrder, srcOrder);
        }
        if (srcKeys != keys)
        {
            srcKeys.AsSpan(0, n).CopyTo(keys);
            srcOrder.AsSpan(0, n).CopyTo(sorted);
        }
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
