using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// A UI graphic that draws polylines for the scripts (chart lines, paths, dots). It writes one quad
/// per segment and per join in the layout of <see cref="PolylineMeshBuilder"/>, and the line shader
/// of its material draws round caps, dashes and the soft edge from it. Without a material it draws
/// with the line shader; a material set in the scene is copied for this graphic, so that its
/// "_FadeRadius" (set from <see cref="fadeRadius"/> on every rebuild) is its own.
/// </summary>
public sealed class LinesForUGUI : MeshGraphic
{
    /// <summary>The id of the line shader's "_FadeRadius".</summary>
    public static readonly int FadeRadiusKey = Material.PropertyToID(LineShader.FadeRadiusProperty);

    /// <summary>The lines drawn, in order.</summary>
    public List<LineInfo> lines = [];

    /// <summary>Width of the soft edge in local units.</summary>
    public float fadeRadius;

    private readonly PolylineMeshBuilder builder = new();
    private Material? source;
    private int sourceVersion;
    private Material? own;

    public LinesForUGUI() => LineShader.Register();

    /// <summary>The material the lines are drawn with (this graphic's own copy).</summary>
    public Material LineMaterial
    {
        get
        {
            var set = Material;
            if (own == null || !ReferenceEquals(set, source) || (set != null && set.Version != sourceVersion))
            {
                own = set == null ? new Material(LineShader.Name) : new Material(set);
                source = set;
                sourceVersion = set?.Version ?? 0;
            }
            return own;
        }
    }

    protected override Material? MaterialForRendering => LineMaterial;

    /// <summary>Draws these lines from now on; the graphic's object is switched off and on so it rebuilds.</summary>
    public void Draw(List<LineInfo> lines)
    {
        this.lines = lines ?? [];
        SetVerticesDirty();
        GameObject.SetActive(false);
        GameObject.SetActive(true);
    }

    /// <summary>One white line of radius 1 through the points, without round caps or dashes.</summary>
    public void Draw2(Vector2[] points)
    {
        var line = new LineInfo();
        if (points != null)
            foreach (var p in points) line.points.Add(new PointInfo(new Vector3(p.X, p.Y, 0f), Color.White, 1f));
        Draw([line]);
    }

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        LineMaterial.SetFloat(FadeRadiusKey, fadeRadius);
        builder.Build(mesh, lines, Color);
    }
}
