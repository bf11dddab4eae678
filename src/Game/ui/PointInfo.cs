using System.Numerics;
using Engine;

namespace Game;

/// <summary>One point of a polyline: position in the graphic's local space, colour, and half the line's width there.</summary>
public sealed class PointInfo
{
    public Vector3 pos;
    public Color color = Color.White;
    public float radius;

    public PointInfo() { }

    public PointInfo(Vector3 pos, Color color, float radius)
    {
        this.pos = pos;
        this.color = color;
        this.radius = radius;
    }
}
