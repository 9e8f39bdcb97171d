/*
 * Turns a progress value into an eased one by a named curve, and blends numbers, vectors and
 * colours along it. Each Ease overload asks Evaluate for the eased factor and then interpolates
 * between start and end with it. Evaluate settles the two ends and NaN itself and passes only
 * values strictly between 0 and 1 to the curve method for the given type. The curve methods are
 * public too, so a direct caller skips that guard and must keep t in range for curves that don't
 * check it. Nothing here holds state, so a result depends only on the arguments.
 */
namespace Orvanta.Runtime;

/// <summary>
/// Members are numbered by position from Linear = 0, so inserting or reordering one shifts the
/// numbers of those after it. A new member also needs an arm in Evaluate, or it eases linearly.
/// </summary>
public enum EaseType
{
    Linear,
    QuadIn, QuadOut, QuadInOut,
    CubicIn, CubicOut, CubicInOut,
    QuartIn, QuartOut, QuartInOut,
    QuintIn, QuintOut, QuintInOut,
    SineIn, SineOut, SineInOut,
    ExpoIn, ExpoOut, ExpoInOut,
    CircIn, CircOut, CircInOut,
    BackIn, BackOut, BackInOut,
    ElasticIn, ElasticOut, ElasticInOut,
    BounceIn, BounceOut, BounceInOut,
    Spring,
}

/// <summary>
/// Easing curves over normalised time t in 0..1 (clamped), with exact ends: f(0) = 0, f(1) = 1.
/// Back, elastic and spring overshoot in between.
/// </summary>
public static class Easing
{
    /// <summary>
    /// Sets how far the Back curves leave the range: with this value BackIn dips to about -0.1 near
    /// t = 0.42, and BackOut peaks at about 1.1.
    /// </summary>
    const float BackOvershoot = 1.70158f;
    const float HalfPi = MathF.PI * 0.5f;

    public static float Evaluate(EaseType type, float t)
    {
        if (!(t > 0f)) return 0f; // also NaN
        if (t >= 1f) return 1f;
        // A value outside the enum falls to the last arm and eases linearly instead of throwing.
        return type switch
        {
            EaseType.Linear => t,
            EaseType.QuadIn => QuadIn(t),
            EaseType.QuadOut => QuadOut(t),
            EaseType.QuadInOut => QuadInOut(t),
            EaseType.CubicIn => CubicIn(t),
            EaseType.CubicOut => CubicOut(t),
            EaseType.CubicInOut => CubicInOut(t),
            EaseType.QuartIn => QuartIn(t),
            EaseType.QuartOut => QuartOut(t),
            EaseType.QuartInOut => QuartInOut(t),
            EaseType.QuintIn => QuintIn(t),
            EaseType.QuintOut => QuintOut(t),
            EaseType.QuintInOut => QuintInOut(t),
            EaseType.SineIn => SineIn(t),
            EaseType.SineOut => SineOut(t),
            EaseType.SineInOut => SineInOut(t),
            EaseType.ExpoIn => ExpoIn(t),
            EaseType.ExpoOut => ExpoOut(t),
            EaseType.ExpoInOut => ExpoInOut(t),
            EaseType.CircIn => CircIn(t),
            EaseType.CircOut => CircOut(t),
            EaseType.CircInOut => CircInOut(t),
            EaseType.BackIn => BackIn(t),
            EaseType.BackOut => BackOut(t),
            EaseType.BackInOut => BackInOut(t),
            EaseType.ElasticIn => ElasticIn(t),
            EaseType.ElasticOut => ElasticOut(t),
            EaseType.ElasticInOut => ElasticInOut(t),
            EaseType.BounceIn => BounceIn(t),
            EaseType.BounceOut => BounceOut(t),
            EaseType.BounceInOut => BounceInOut(t),
            EaseType.Spring => Spring(t),
            _ => t,
        };
    }

    /// <summary>
    /// The factor isn't clamped, so an overshooting curve passes the end: from 10 to 20 with a
    /// factor of 1.1 gives 21.
    /// </summary>
    public static float Ease(EaseType type, float start, float end, float t) => start + (end - start) * Evaluate(type, t);

    /// <summary>
    /// A clamped lerp would cut the overshoot of the Back, Elastic and Spring curves flat.
    /// </summary>
    public static Vec2 Ease(EaseType type, Vec2 start, Vec2 end, float t) => Vec2.LerpUnclamped(start, end, Evaluate(type, t));

    public static Vec3 Ease(EaseType type, Vec3 start, Vec3 end, float t) => Vec3.LerpUnclamped(start, end, Evaluate(type, t));

    public static ColorF Ease(EaseType type, ColorF start, ColorF end, float t) => ColorF.LerpUnclamped(start, end, Evaluate(type, t));

    /// <summary>Per channel, rounded and clamped to bytes (overshooting curves stop at 0 and 255).</summary>
    public static Color8 Ease(EaseType type, Color8 start, Color8 end, float t) => Color8.LerpUnclamped(start, end, Evaluate(type, t));

    public static float Linear(float t) => t;

    public static float QuadIn(float t) => t * t;
    public static float QuadOut(float t) => t * (2f - t);
    /// <summary>
    /// Both halves give 0.5 at t = 0.5, so the curve has no step where the formula changes.
    /// </summary>
    public static float QuadInOut(float t) => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);

    public static float CubicIn(float t) => t * t * t;
    public static float CubicOut(float t) { float u = 1f - t; return 1f - u * u * u; }
    /// <summary>
    /// The factor 4 brings t cubed to 0.5 at the middle (4 * 0.125). The fourth and fifth powers
    /// need 8 and 16 for the same reason.
    /// </summary>
    public static float CubicInOut(float t) { if (t < 0.5f) return 4f * t * t * t; float u = 1f - t; return 1f - 4f * u * u * u; }

    public static float QuartIn(float t) => t * t * t * t;
    public static float QuartOut(float t) { float u = 1f - t; return 1f - u * u * u * u; }
    public static float QuartInOut(float t) { if (t < 0.5f) return 8f * t * t * t * t; float u = 1f - t; return 1f - 8f * u * u * u * u; }

    public static float QuintIn(float t) => t * t * t * t * t;
    public static float QuintOut(float t) { float u = 1f - t; return 1f - u * u * u * u * u; }
    public static float QuintInOut(float t) { if (t < 0.5f) return 16f * t * t * t * t * t; float u = 1f - t; return 1f - 16f * u * u * u * u * u; }

    public static float SineIn(float t) => 1f - MathF.Cos(t * HalfPi);
    public static float SineOut(float t) => MathF.Sin(t * HalfPi);
    public static float SineInOut(float t) => -0.5f * (MathF.Cos(MathF.PI * t) - 1f);

    /// <summary>
    /// The power is still 2^-10, about 0.001, at t = 0, so the check is what makes the start
    /// exactly 0. ExpoOut has the mirrored check at its end.
    /// </summary>
    public static float ExpoIn(float t) => t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
    public static float ExpoOut(float t) => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
    public static float ExpoInOut(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
    }

    /// <summary>
    /// Outside -1..1 the root's argument is negative and the result is NaN.
    /// </summary>
    public static float CircIn(float t) => 1f - MathF.Sqrt(1f - t * t);
    public static float CircOut(float t) { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
    public static float CircInOut(float t)
    {
        t *= 2f;
        if (t < 1f) return -0.5f * (MathF.Sqrt(1f - t * t) - 1f);
        // Shifts the second half to -1..0, so the root rises from 0 to 1 and the result from 0.5
        // to 1.
        t -= 2f;
        return 0.5f * (MathF.Sqrt(1f - t * t) + 1f);
    }

    public static float BackIn(float t) => t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
    public static float BackOut(float t) { t -= 1f; return t * t * ((BackOvershoot + 1f) * t + BackOvershoot) + 1f; }
    public static float BackInOut(float t)
    {
        // Each half is scaled by 0.5, which would halve the overshoot too; the larger s makes up
        // for it and keeps the dip near -0.1.
        const float s = BackOvershoot * 1.525f;
        t *= 2f;
        if (t < 1f) return 0.5f * (t * t * ((s + 1f) * t - s));
        t -= 2f;
        return 0.5f * (t * t * ((s + 1f) * t + s) + 2f);
    }

    public static float ElasticIn(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // p is the length of one swing in t, and s a quarter of it. That puts the sine at -1 when
        // the shifted t is 0, so the curve arrives at exactly 1.
        const float p = 0.3f, s = p / 4f;
        t -= 1f;
        return -(MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / p));
    }

    public static float ElasticOut(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float p = 0.3f, s = p / 4f;
        return MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / p) + 1f;
    }

    public static float ElasticInOut(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float p = 0.45f, s = p / 4f;
        // Maps t to -1..1 with the middle at 0, where both formulas below give 0.5.
        t = t * 2f - 1f;
        if (t < 0f) return -0.5f * (MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / p));
        return MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / p) * 0.5f + 1f;
    }

    public static float BounceOut(float t)
    {
        // k is d squared, so the first parabola reaches 1 at t = 1/d, about 0.364. The later arcs
        // are the same parabola moved sideways and raised so that they also meet at 1; at t = 1/d
        // the second gives 0.25 + 0.75. Changing one constant alone breaks these joins.
        const float k = 7.5625f, d = 2.75f;
        if (t < 1f / d) return k * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return k * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return k * t * t + 0.9375f; }
        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }

    /// <summary>
    /// BounceOut turned about the centre: BounceOut(0.5) is 0.765625, so BounceIn(0.5) is 0.234375.
    /// </summary>
    public static float BounceIn(float t) => 1f - BounceOut(1f - t);
    public static float BounceInOut(float t) => t < 0.5f ? BounceIn(t * 2f) * 0.5f : BounceOut(t * 2f - 1f) * 0.5f + 0.5f;

    /// <summary>Overshoots and wobbles into place.</summary>
    public static float Spring(float t)
    {
        // Above 1 the power below would get a negative base with a fractional exponent, which is
        // NaN.
        t = FMath.Clamp01(t);
        // The sine term fades out as 1 - t reaches 0 and the last factor falls from 2.2 to 1, so
        // the end is 1. At t = 0.5 the result is already about 1.05.
        return (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t));
    }
}
