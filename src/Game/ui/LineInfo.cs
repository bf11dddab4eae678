namespace Game;

/// <summary>
/// One polyline: its points, the radius of its round caps and joins, and its dashes (solid length
/// <see cref="blankStart"/>, gap <see cref="blankLen"/>; no gap draws it solid).
/// </summary>
public sealed class LineInfo
{
    public float roundRadius;
    public float blankStart;
    public float blankLen;
    public List<PointInfo> points = [];
}
