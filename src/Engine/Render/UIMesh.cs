using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Vertices and triangles of a custom UI mesh, filled by its graphic when it rebuilds and drawn by
/// the back end with the graphic's material. The arrays are kept between rebuilds, so rebuilding a
/// mesh of the same size allocates nothing. Indices are 16-bit on the GPU: a mesh holds at most
/// <see cref="MaxVertices"/> vertices, and what goes beyond is dropped with one warning per rebuild.
/// Main thread only.
/// </summary>
public sealed class UIMesh
{
    public const int MaxVertices = 65535;

    private UIVertex[] vertices = new UIVertex[16];
    private int[] indices = new int[24];
    private int vertexCount, indexCount;
    private bool warned;

    /// <summary>A name for log lines (the graphic's object).</summary>
    public string Name { get; set; } = "mesh";

    public int CurrentVertCount => vertexCount;
    public int CurrentIndexCount => indexCount;

    /// <summary>Bumped by every change; back ends upload again when it moved.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<UIVertex> Vertices => vertices.AsSpan(0, vertexCount);
    public ReadOnlySpan<int> Indices => indices.AsSpan(0, indexCount);

    /// <summary>Back-end data (a GPU copy) and the version it was made from.</summary>
    internal object? BackendData;
    internal int BackendVersion = -1;

    /// <summary>Set by <see cref="Release"/>; the back end frees its copy at its next sweep.</summary>
    internal bool ReleaseRequested;

    /// <summary>Lets the back end free its GPU copy (the owner is gone); drawing the mesh again uploads it again.</summary>
    public void Release() => ReleaseRequested = true;

    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
        warned = false;
        Version++;
    }

    public void AddVert(in UIVertex v)
    {
        if (vertexCount >= MaxVertices)
        {
            Overflow();
            return;
        }
        if (vertexCount == vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        vertices[vertexCount++] = v;
        Version++;
    }

    /// <summary>A triangle of vertices added before; one that names a vertex that was dropped or never added is dropped.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount)
        {
            Overflow();
            return;
        }
        if (indexCount + 3 > indices.Length) Array.Resize(ref indices, indices.Length * 2);
        indices[indexCount++] = a;
        indices[indexCount++] = b;
        indices[indexCount++] = c;
        Version++;
    }

    public UIVertex GetVert(int index)
    {
        if ((uint)index >= (uint)vertexCount) throw new ArgumentOutOfRangeException(nameof(index));
        return vertices[index];
    }

    public void SetVert(int index, in UIVertex v)
    {
        if ((uint)index >= (uint)vertexCount) throw new ArgumentOutOfRangeException(nameof(index));
        vertices[index] = v;
        Version++;
    }

    /// <summary>The vertices as bytes, for uploading.</summary>
    internal ReadOnlySpan<byte> VertexBytes => MemoryMarshal.AsBytes(Vertices);

    private void Overflow()
    {
        if (warned) return;
        warned = true;
        Log.Warning($"UI mesh '{Name}': more than {MaxVertices} vertices or a triangle over missing vertices; the rest is dropped");
    }
}
