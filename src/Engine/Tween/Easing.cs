/*
 * Turns a tween's progress into eased progress with plain formulas and no state, so a result
 * depends only on the curve and t. Tween calls Evaluate while it moves, and with exactly 1 or 0
 * when its last loop ends, so the values at both ends decide where the target comes to rest.
 * Evaluate picks the formula, leaving whole powers to Pow and the bounce curves to BounceOut.
 * Back, elastic and punch results leave 0..1, which code applying them must accept.
 */
namespace Engine;

/// <summary>The easing curves: progress 0..1 in, eased progress out (0 at 0 and 1 at 1, except <see cref="EaseType.Punch"/>).</summary>
public static class Easing
{
    private const float Pi = MathF.PI;
    private const float Back = 1.70158f;
    /// <summary>
    /// Larger than Back because BackInOut halves each of its parts: about 2.595 there still dips
    /// about 0.1 below 0, as 1.70158 does in BackIn.
    /// </summary>
    private const float BackInOutS = Back * 1.525f;
    /// <summary>
    /// Multiplied by 10t in Evaluate, so one wave takes 0.3 of the progress; ElasticC5 goes with
    /// 20t, one wave per 0.225.
    /// </summary>
    private const float ElasticC4 = 2f * Pi / 3f;
    private const float ElasticC5 = 2f * Pi / 4.5f;
    private const float PunchPeriod = 0.3f;

    public static float Evaluate(EaseType ease, float t)
    {
        switch (ease)
        {
            case EaseType.Linear: return t;
            case EaseType.SineIn: return 1f - MathF.Cos(t * Pi / 2f);
            case EaseType.SineOut: return MathF.Sin(t * Pi / 2f);
            case EaseType.SineInOut: return -(MathF.Cos(Pi * t) - 1f) / 2f;
            case EaseType.QuadIn: return t * t;
            case EaseType.QuadOut: return 1f - (1f - t) * (1f - t);
            // Like the other in-out curves, two mirrored halves that must meet at 0.5. For t =
            // 0.75 this gives 1 - 0.5 * 0.5 / 2 = 0.875.
            case EaseType.QuadInOut: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case EaseType.CubicIn: return t * t * t;
            case EaseType.CubicOut: return 1f - Pow(1f - t, 3);
            case EaseType.CubicInOut: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case EaseType.QuartIn: return Pow(t, 4);
            case EaseType.QuartOut: return 1f - Pow(1f - t, 4);
            case EaseType.QuartInOut: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case EaseType.QuintIn: return Pow(t, 5);
            case EaseType.QuintOut: return 1f - Pow(1f - t, 5);
            case EaseType.QuintInOut: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            // The power alone gives about 0.001 at t = 0, so the guard makes the start exact;
            // ExpoOut needs the same at its end.
            case EaseType.ExpoIn: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case EaseType.ExpoOut: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case EaseType.ExpoInOut:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            // Max keeps a t outside 0..1 from giving the root of a negative number, which is NaN.
            case EaseType.CircIn: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case EaseType.CircOut: return MathF.Sqrt(MathF.Max(0f, 1f - (t - 1f) * (t - 1f)));
            case EaseType.CircInOut:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t))) / 2f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - Pow(-2f * t + 2f, 2))) + 1f) / 2f;
            case EaseType.ElasticIn:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticC4);
            case EaseType.ElasticOut:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticC4) + 1f;
            case EaseType.ElasticInOut:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticC5) / 2f + 1f;
            case EaseType.Punch:
                if (t <= 0f || t >= 1f) return 0f;
                // At t = 0.075 the sine is 1 and the power about 0.59; later swings go to both
                // sides and fade.
                return MathF.Pow(2f, -10f * t) * MathF.Sin(t * 2f * Pi / PunchPeriod);
            case EaseType.BackIn: return (Back + 1f) * t * t * t - Back * t * t;
            case EaseType.BackOut: return 1f + (Back + 1f) * Pow(t - 1f, 3) + Back * Pow(t - 1f, 2);
            case EaseType.BackInOut:
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((BackInOutS + 1f) * 2f * t - BackInOutS) / 2f
                    : (Pow(2f * t - 2f, 2) * ((BackInOutS + 1f) * (t * 2f - 2f) + BackInOutS) + 2f) / 2f;
            case EaseType.BounceIn: return 1f - BounceOut(1f - t);
            case EaseType.BounceOut: return BounceOut(t);
            case EaseType.BounceInOut: return t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f;
            // A number without a curve plays as linear instead of throwing.
            default: return t;
        }
    }

    /// <summary>
    /// Multiplies n times, so a negative base keeps its sign in odd powers, as BackOut needs: (0.5
    /// - 1) cubed is -0.125.
    /// </summary>
    private static float Pow(float x, int n)
    {
        float r = 1f;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }

    /// <summary>
    /// Four parabolas that meet at 1, because n1 is d1 squared. For t = 0.5 the second applies: t
    /// becomes about -0.045, giving 0.015625 + 0.75 = 0.765625.
    /// </summary>
    private static float BounceOut(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1)
        {
            t -= 1.5f / d1;
            return n1 * t * t + 0.75f;
        }
        if (t < 2.5f / d1)
        {
            t -= 2.25f / d1;
            return n1 * t * t + 0.9375f;
        }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
