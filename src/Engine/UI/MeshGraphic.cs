using System.Numerics;

namespace Engine;

/// <summary>
/// A graphic that draws a mesh of its own (<see cref="UIVertex"/> vertices with four 4-component
/// channels) with its material's shader, instead of textured quads. The mesh is rebuilt on demand:
/// when the graphic is enabled, after <see cref="SetVerticesDirty"/>, and when its colour or
/// rectangle changed since the last build; otherwise the same mesh is drawn again. The graphic's
/// state tint and its canvas groups' alpha reach the shader as its tint, not the vertices.
/// </summary>
public abstract class MeshGraphic : Graphic
{
    private readonly UIMesh mesh = new();
    private bool dirty = true;
    private Color builtColor;
    private Rect builtRect;

    /// <summary>The mesh as last built.</summary>
    public UIMesh Mesh => mesh;

    /// <summary>Rebuilds built so far (for checks that a mesh was reused).</summary>
    public int RebuildCount { get; private set; }

    /// <summary>The material handed to the back end; the graphic's own by default.</summary>
    protected virtual Material? MaterialForRendering => Material;

    /// <summary>Asks for a rebuild before the next draw.</summary>
    public void SetVerticesDirty() => dirty = true;

    /// <summary>Fills the cleared mesh in local units (the rectangle is <see cref="RectTransform.Rect"/>).</summary>
    protected abstract void OnPopulateMesh(UIMesh mesh);

    /// <summary>Mesh graphics add no quads.</summary>
    protected sealed override void OnPopulateMesh(UIMeshBuilder mesh) { }

    /// <summary>Builds the mesh now, whether or not anything changed.</summary>
    public void Rebuild()
    {
        dirty = false;
        builtColor = Color;
        builtRect = RectTransform.Rect;
        mesh.Name = Name;
        mesh.Clear();
        RebuildCount++;
        try
        {
            OnPopulateMesh(mesh);
        }
        catch
        {
            // Nothing half-built is drawn; the error is reported by the caller once.
            mesh.Clear();
            throw;
        }
    }

    /// <summary>Builds the mesh when it is due.</summary>
    public void RebuildIfDirty()
    {
        if (dirty || Color != builtColor || RectTransform.Rect != builtRect) Rebuild();
    }

    protected internal override void OnEnable() => dirty = true;

    protected internal override void OnDestroy() => mesh.Release();

    internal override void Draw(UIMeshBuilder quads, DrawList list, in Matrix4x4 localToScreen, float alpha, ulong key, in Rect clip, bool clipped)
    {
        RebuildIfDirty();
        var tint = Tint;
        tint.A *= alpha;
        list.AddMesh(key, mesh, MainTexture, MaterialForRendering, localToScreen, tint, clip, clipped);
    }
}
