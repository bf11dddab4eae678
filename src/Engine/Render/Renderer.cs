using System.Numerics;

namespace Engine;

/// <summary>
/// Something drawn in the world: sorting layer and order, a material, and the quads it adds to a
/// camera's draw list when it is in view. Enabled renderers of active objects are listed in
/// <see cref="RenderWorld"/>; the others cost nothing.
/// </summary>
public abstract class Renderer : Component
{
    private int sortingLayerId;
    private int layerValue;
    private int layerVersion = -1;
    private Material? material;
    internal int listIndex = -1;

    // The heap size of this renderer's type: the draw's look-ahead loads all of it.
    internal readonly int objectBytes;

    private protected Renderer() => objectBytes = MemoryHint.BaseSize(GetType());

    /// <summary>Id of the sorting layer (see <see cref="SortingLayers"/>).</summary>
    public int SortingLayerId
    {
        get => sortingLayerId;
        set
        {
            sortingLayerId = SortingLayers.IsValid(value) ? value : 0;
            layerVersion = -1;
        }
    }

    /// <summary>Name of the sorting layer; an unknown name is reported and leaves the renderer on "Default".</summary>
    public string SortingLayerName
    {
        get => SortingLayers.IdToName(sortingLayerId);
        set
        {
            int id = SortingLayers.NameToId(value);
            if (id < 0)
            {
                Log.Warning($"'{Name}': unknown sorting layer '{value}', using \"Default\"");
                id = 0;
            }
            sortingLayerId = id;
            layerVersion = -1;
        }
    }

    /// <summary>Order within the sorting layer; higher draws later (on top). Clamped to -32768..32767 when sorted.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The shared material (null: the default sprite material). Setting it drops this renderer's own copy.</summary>
    public Material? SharedMaterial
    {
        get => material;
        set
        {
            material = value;
            // The next read of Material copies the new one instead of handing out the shared asset.
            ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: the first read copies the shared one so that changes stay local.</summary>
    [NotSerialized]
    public Material Material
    {
        get
        {
            if (material == null || !ownsMaterial)
            {
                material = material == null ? new Material() : new Material(material);
                ownsMaterial = true;
            }
            return material;
        }
        set
        {
            material = value;
            ownsMaterial = false;
        }
    }

    private bool ownsMaterial;

    /// <summary>Draw nothing while false, without disabling the component.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>World-space bounds of what this renderer draws (empty when it draws nothing).</summary>
    public abstract Rect Bounds { get; }

    // The draw's look-ahead loads each object it reads whole: a text mesh spans four or five cache
    // lines and a transform three or four, as their start falls; a fixed count left it waiting on the tails.
    internal static readonly int TransformBytes = MemoryHint.BaseSize(typeof(Transform));

    /// <summary>Starts loading what <see cref="Emit"/> reads beyond this object (its transform and the like).</summary>
    internal virtual void PrefetchParts() => MemoryHint.PrefetchObject(TransformOrNull, TransformBytes);

    /// <summary>Starts loading what the parts reach in turn (a moved transform's parent); called once <see cref="PrefetchParts"/> had time to land.</summary>
    internal virtual void PrefetchDeeper() => MemoryHint.PrefetchObject(TransformOrNull?.Parent, TransformBytes);

    protected internal override void OnEnable() => RenderWorld.AddRenderer(this);
    protected internal override void OnDisable() => RenderWorld.RemoveRenderer(this);

    /// <summary>The layer's place in the drawing order, cached until the layers change.</summary>
    private protected int LayerValue
    {
        get
        {
            if (layerVersion != SortingLayers.Version)
            {
                layerValue = Math.Max(0, SortingLayers.ValueOf(sortingLayerId));
                layerVersion = SortingLayers.Version;
            }
            return layerValue;
        }
    }

    private protected ulong KeyFor(Texture2D texture) => DrawList.WorldKey(LayerValue, SortingOrder, texture.RenderId, order);

    /// <summary>Adds this renderer's quads when its bounds meet <paramref name="view"/>.</summary>
    internal abstract void Emit(DrawList list, in Rect view);

    /// <summary>
    /// <see cref="Emit"/> on a frame worker, beside other renderers' emits: false, with nothing done,
    /// when this emit would change something shared (a font atlas, a lazily made asset), so that it
    /// and every renderer after it are emitted on the main thread instead. The emit may write only
    /// this renderer's own caches and read everything else.
    /// </summary>
    internal virtual bool TryEmitApart(DrawList list, in Rect view)
    {
        Emit(list, view);
        return true;
    }

    /// <summary>The world bounding box of a local rectangle under a world matrix.</summary>
    private protected static Rect WorldBox(in Matrix4x4 m, float x0, float y0, float x1, float y1)
    {
        var a = Vector2.Transform(new Vector2(x0, y0), m);
        var b = Vector2.Transform(new Vector2(x1, y0), m);
        var c = Vector2.Transform(new Vector2(x1, y1), m);
        var d = Vector2.Transform(new Vector2(x0, y1), m);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>Overlap test that counts touching edges as visible (zero-size bounds are never visible).</summary>
    private protected static bool Meets(in Rect a, in Rect view)
        => a.Width > 0 && a.Height > 0 && a.X <= view.X + view.Width && a.X + a.Width >= view.X && a.Y <= view.Y + view.Height && a.Y + a.Height >= view.Y;
}
