using System.Numerics;

namespace Game;

public static partial class Helper
{
    /// <summary>Intersection of segments A and B in the x/y plane, bounds included.</summary>
    public static SIntersectionResult GetIntersection(Vector3 aStart, Vector3 aEnd, Vector3 bStart, Vector3 bEnd)
    {
        bool aVertical = aStart.X == aEnd.X;
        bool bVertical = bStart.X == bEnd.X;
        if (aVertical && bVertical) return default;
        if (aStart.Y == aEnd.Y && bStart.Y == bEnd.Y) return default;

        float kB = (bEnd.Y - bStart.Y) / (bEnd.X - bStart.X);
        float cB = bStart.Y - bStart.X * kB;
        float x, y;
        if (aVertical)
        {
            x = aStart.X;
            y = kB * x + cB;
        }
        else
        {
            float kA = (aEnd.Y - aStart.Y) / (aEnd.X - aStart.X);
            float cA = aStart.Y - aStart.X * kA;
            if (bVertical)
            {
                x = bStart.X;
                y = kA * x + cA;
            }
            else
            {
                // Parallel lines give an infinite or NaN x, which fails the range tests below.
                x = (cA - cB) / (kB - kA);
                y = kB * x + cB;
            }
        }

        if (IsInsideLine(aStart, aEnd, x, y) && IsInsideLine(bStart, bEnd, x, y))
            return new SIntersectionResult { bIntersection = true, IntersectionPoint = new Vector3(x, y, 0f) };
        return default;
    }

    /// <summary>Whether (x, y) lies in the axis-aligned box spanned by start and end, bounds included.</summary>
    public static bool IsInsideLine(Vector3 start, Vector3 end, float x, float y) =>
        x >= MathF.Min(start.X, end.X) && x <= MathF.Max(start.X, end.X)
        && y >= MathF.Min(start.Y, end.Y) && y <= MathF.Max(start.Y, end.Y);
}
