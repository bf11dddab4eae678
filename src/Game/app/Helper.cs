using System.Globalization;
using System.Numerics;

namespace Game;

/// <summary>Static conveniences shared by native code and scripts.</summary>
public static partial class Helper
{
    public const int minuteSeconds = 60;
    public const int hourSeconds = 3600;
    public const int daySeconds = 86400;

    /// <summary>Result of <see cref="GetIntersection"/>; z of the point is always 0.</summary>
    public struct SIntersectionResult
    {
        public bool bIntersection;
        public Vector3 IntersectionPoint;
    }

    /// <summary>Random source of <see cref="RandomFloat"/>; tests replace it with a seeded one.</summary>
    public static Random RandomSource { get; set; } = new();

    /// <summary>Whole seconds since the system started, from the 64-bit tick so it never wraps.</summary>
    public static long GetSystemUptimeInSecond() => Environment.TickCount64 / 1000;

    /// <summary>Uniform float from min to max, both ends included.</summary>
    public static float RandomFloat(float min, float max)
    {
        // 2^24 + 1 steps: every float of [0, 1] at single precision, 1 included.
        const int steps = 1 << 24;
        int n = RandomSource.Next(0, steps + 1);
        return n == steps ? max : min + (max - min) * (n / (float)steps);
    }

    public static List<string> GetListString(string[] texts) => [.. texts];

    /// <summary>Two-letter country code of the device's region.</summary>
    public static string GetCurrentRegion() => RegionInfo.CurrentRegion.TwoLetterISORegionName;

    public static int[] GetTestIntArr(int[] arr) => arr;
}
