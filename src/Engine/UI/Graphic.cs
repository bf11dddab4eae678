using System.Numerics;

namespace Engine;

/// <summary>
/// Something the UI draws in its rectangle: a colour, an optional material, and quads written by
/// <see cref="OnPopulateMesh"/> in local units. Graphics are drawn in hierarchy order under their
/// canvas (later siblings on top) and are the targets pointer events hit.
/// </summary>
public abstract class Graphic : UIBehaviour, ILayoutElement
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer events stop at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Material handed to the back end with the quads (null: the default).</summary>
    public Material? Material { get; set; }

    /// <summary>Colour multiplied on top of <see cref="Color"/> by widgets showing their state (pressed, disabled, toggled off).</summary>
    [NotSerialized]
    public Color Tint { get; set; } = Color.White;

    /// <summary>The texture the quads sample.</summary>
    public virtual Texture2D MainTexture => UITextures.White;

    /// <summary>Screen pixels per local unit while <see cref="OnPopulateMesh"/> runs (texts rasterize at this size).</summary>
    protected float PixelsPerUnit { get; private set; } = 1f;

    /// <summary>Adds this graphic's quads in local units (its rectangle is <see cref="RectTransform.Rect"/>).</summary>
    protected abstract void OnPopulateMesh(UIMeshBuilder mesh);

    /// <summary>Adds plain-colour quads drawn over the main ones with <see cref="UITextures.White"/> (carets, markers).</summary>
    protected virtual void OnPopulateSolid(UIMeshBuilder mesh) { }

    /// <summary>Whether a local point counts as a hit; the whole rectangle by default.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 local) => RectTransform.Inside(RectTransform.Rect, local);

    public virtual float MinWidth => -1f;
    public virtual float PreferredWidth => -1f;
    public virtual float FlexibleWidth => -1f;
    public virtual float MinHeight => -1f;
    public virtual float PreferredHeight => -1f;
    public virtual float FlexibleHeight => -1f;

    /// <summary>The root canvas above, or null.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>()?.RootCanvas;

    /// <summary>Screen pixels per local unit of this graphic under its canvas (1 without a canvas).</summary>
    public float CanvasPixelsPerUnit
    {
        get
        {
            var c = Canvas;
            if (c == null) return 1f;
            var m = Transform.LocalToWorldMatrix * c.WorldToScreen;
            return MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        }
    }

    internal virtual void Draw(UIMeshBuilder mesh, DrawList list, in Matrix4x4 localToScreen, float alpha, ulong key, in Rect clip, bool clipped)
    {
        var c = Color * Tint;
        c.A *= alpha;
        PixelsPerUnit = MathF.Sqrt(localToScreen.M11 * localToScreen.M11 + localToScreen.M12 * localToScreen.M12);
        if (PixelsPerUnit <= 1e-6f) return;
        mesh.Begin(list, localToScreen, c);
        int before = list.QuadCount;
        try
        {
            OnPopulateMesh(mesh);
        }
        catch
        {
            mesh.End();
            list.TrimQuads(before);
            throw;
        }
        var (start, count) = mesh.End();
        if (count > 0) list.Add(key, MainTexture, Material, start, count, clip, clipped);
        mesh.Begin(list, localToScreen, c);
        OnPopulateSolid(mesh);
        (start, count) = mesh.End();
        if (count > 0) list.Add(key + 1, UITextures.White, null, start, count, clip, clipped);
    }
}
