/*
 * Turns linear progress into eased progress without keeping state, so the same input gives the
 * same result. Evaluate clamps the input and picks a formula; the elastic and bounce cases share
 * one Out helper each and derive their In and InOut forms by mirroring it. OpenCloseTween blends
 * its panel's looks with the result.
 */
namespace Gearfall.Engine.Animation;

public enum Ease
{
    Linear,
    QuadIn, QuadOut, QuadInOut,
    CubicIn, CubicOut, CubicInOut,
    BackIn, BackOut, BackInOut,
    ElasticIn, ElasticOut, ElasticInOut,
    BounceIn, BounceOut, BounceInOut,
}

/// <summary>Easing curves over 0..1; back and elastic curves overshoot on purpose.</summary>
public static class Easing
{
    private const float Back = 1.70158f;
    /// <summary>
    /// Each half of BackInOut is halved in size, so the larger constant keeps the overshoot near
    /// 10%, as in BackIn and BackOut.
    /// </summary>
    private const float BackInOutK = Back * 1.525f;

    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.QuadIn: return t * t;
            case Ease.QuadOut: return 1f - (1f - t) * (1f - t);
            case Ease.QuadInOut: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.CubicIn: return t * t * t;
            case Ease.CubicOut: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.CubicInOut: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.BackIn: return t * t * ((Back + 1f) * t - Back);
            case Ease.BackOut: { float u = t - 1f; return 1f + u * u * ((Back + 1f) * u + Back); }
            case Ease.BackInOut:
                {
                    float u = t * 2f;
                    if (u < 1f) return 0.5f * (u * u * ((BackInOutK + 1f) * u - BackInOutK));
                    // Shifts the second half to -1..0, so t = 0.75 gives u = -0.5 and a result of
                    // about 1.1.
                    u -= 2f;
                    return 0.5f * (u * u * ((BackInOutK + 1f) * u + BackInOutK) + 2f);
                }
            case Ease.ElasticIn: return 1f - ElasticOut(1f - t);
            case Ease.ElasticOut: return ElasticOut(t);
            case Ease.ElasticInOut: return t < 0.5f ? 0.5f * (1f - ElasticOut(1f - 2f * t)) : 0.5f + 0.5f * ElasticOut(2f * t - 1f);
            case Ease.BounceIn: return 1f - BounceOut(1f - t);
            case Ease.BounceOut: return BounceOut(t);
            case Ease.BounceInOut: return t < 0.5f ? 0.5f * (1f - BounceOut(1f - 2f * t)) : 0.5f + 0.5f * BounceOut(2f * t - 1f);
            default: return t;
        }
    }

    private static float ElasticOut(float t)
    {
        if (t <= 0f) return 0f;
        // The formula below would end at about 1.0005, so the end is pinned to exactly 1.
        if (t >= 1f) return 1f;
        const float p = 0.3f;
        return MathF.Pow(2f, -10f * t) * MathF.Sin((t - p / 4f) * (2f * MathF.PI) / p) + 1f;
    }

    private static float BounceOut(float t)
    {
        // Since n equals d squared, each parabola reaches 1 where the next begins; t = 0.5 falls
        // in the second and gives 0.765625.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
