using System.Text;
using Engine;

namespace Game;

public static partial class Helper
{
    /// <summary>Duration text: [d day ][hh:]mm:ss, hours shown from one hour on or with days.</summary>
    public static string TimeShow1(long seconds)
    {
        Split(seconds, out long s, out long d, out long h, out long m, out long sec);
        var sb = new StringBuilder(24);
        DayPart(sb, s, d);
        if (d > 0 || h > 0) sb.Append(Two(h)).Append(':');
        sb.Append(Two(m)).Append(':').Append(Two(sec));
        return sb.ToString();
    }

    /// <summary>Duration text: only "d day " from one day on; else [hh:]mm:ss.</summary>
    public static string TimeShow2(long seconds)
    {
        Split(seconds, out long s, out long d, out long h, out long m, out long sec);
        var sb = new StringBuilder(24);
        if (s >= daySeconds)
        {
            DayPart(sb, s, d);
            return sb.ToString();
        }
        if (s >= hourSeconds) sb.Append(Two(h)).Append(':');
        sb.Append(Two(m)).Append(':').Append(Two(sec));
        return sb.ToString();
    }

    /// <summary>Duration text with unit words: [d day ][hh hour-]mm minute-ss second.</summary>
    public static string TimeShow3(long seconds)
    {
        Split(seconds, out long s, out long d, out long h, out long m, out long sec);
        var sb = new StringBuilder(32);
        DayPart(sb, s, d);
        if (d > 0 || h > 0) sb.Append(Two(h)).Append(Text("Tid_Hour")).Append('-');
        sb.Append(Two(m)).Append(Text("Tid_Minute")).Append('-').Append(Two(sec)).Append(Text("Tid_Second"));
        return sb.ToString();
    }

    private static void Split(long seconds, out long s, out long d, out long h, out long m, out long sec)
    {
        s = Math.Max(0, seconds);
        d = s / daySeconds;
        h = s % daySeconds / hourSeconds;
        m = s % hourSeconds / minuteSeconds;
        sec = s % minuteSeconds;
    }

    private static void DayPart(StringBuilder sb, long s, long d)
    {
        if (s >= daySeconds) sb.Append(d).Append(Text("Tid_Day")).Append(' ');
    }

    private static string Two(long v) => v.ToString("00", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The scripts' text of an id; the id itself until the scripts bound their look-up.</summary>
    private static string Text(string id) => LocalizedText.TryGet(id, out var text) ? text : id;

    /// <summary>
    /// Loads the spline settings at <paramref name="contentPath"/> and makes a spline through its nodes
    /// (no Bézier curves; straight lines when <paramref name="straight"/>), reversed on request. Null when missing or bad.
    /// </summary>
    public static Spline? GetSplinePath(string contentPath, bool reverse, bool straight)
    {
        var settings = Resources.Load<SplineSettings>(contentPath);
        if (settings == null)
        {
            Logger.LogError("spline settings not found: " + contentPath);
            return null;
        }
        var spline = settings.ToSpline(useBezierIfPossible: false, useStraightLines: straight);
        return reverse ? spline.Reverse() : spline;
    }

    /// <summary>True for a missing voice reference.</summary>
    public static bool IsNull_Sound(Tonebox.Voice? voice) => voice is null;
}
