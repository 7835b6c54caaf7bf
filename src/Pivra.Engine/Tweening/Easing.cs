/*
 * Turns linear progress into eased progress with pure functions that share no state. Evaluate
 * clamps t and picks the curve; the power curves share InOut, while back, elastic and bounce have
 * helpers of their own. In curves start slowly, Out curves are their mirror image, and InOut
 * curves join both at t = 0.5. Back and elastic curves leave 0..1 on the way, so callers must
 * accept values outside it.
 */
namespace Pivra.Engine;

/// <summary>Normalised easing curves: t in 0..1 maps to progress, 0 at t = 0 and 1 at t = 1.</summary>
public static class Easing
{
    /// <summary>
    /// Sets how far the back curves overshoot: InBack dips to about -0.1 near t = 0.42, and OutBack
    /// peaks at about 1.1 near t = 0.58.
    /// </summary>
    private const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        // Also keeps the circular curves from taking the square root of a negative number.
        t = Math.Clamp(t, 0f, 1f);
        // The exponential and elastic arms test the ends because their formulas miss them
        // slightly: 2^-10 is about 0.001, not 0. An undefined ease throws.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - ((1 - t) * (1 - t)),
            Ease.InOutQuad => InOut(t, 2),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
            Ease.InOutCubic => InOut(t, 3),
            Ease.InQuart => t * t * t * t,
            Ease.OutQuart => 1 - MathF.Pow(1 - t, 4),
            Ease.InOutQuart => InOut(t, 4),
            Ease.InQuint => MathF.Pow(t, 5),
            Ease.OutQuint => 1 - MathF.Pow(1 - t, 5),
            Ease.InOutQuint => InOut(t, 5),
            Ease.InExpo => t == 0 ? 0 : MathF.Pow(2, (10 * t) - 10),
            Ease.OutExpo => t >= 1 ? 1 : 1 - MathF.Pow(2, -10 * t),
            Ease.InOutExpo => t == 0 ? 0 : t >= 1 ? 1 : t < 0.5f ? MathF.Pow(2, (20 * t) - 10) / 2 : (2 - MathF.Pow(2, (-20 * t) + 10)) / 2,
            Ease.InCirc => 1 - MathF.Sqrt(1 - (t * t)),
            Ease.OutCirc => MathF.Sqrt(1 - ((t - 1) * (t - 1))),
            Ease.InOutCirc => t < 0.5f
                ? (1 - MathF.Sqrt(1 - MathF.Pow(2 * t, 2))) / 2
                : (MathF.Sqrt(1 - MathF.Pow((-2 * t) + 2, 2)) + 1) / 2,
            Ease.InBack => ((BackOvershoot + 1) * t * t * t) - (BackOvershoot * t * t),
            Ease.OutBack => 1 + ((BackOvershoot + 1) * MathF.Pow(t - 1, 3)) + (BackOvershoot * MathF.Pow(t - 1, 2)),
            Ease.InOutBack => InOutBack(t),
            Ease.InElastic => t == 0 ? 0 : t >= 1 ? 1 : -MathF.Pow(2, (10 * t) - 10) * MathF.Sin(((t * 10) - 10.75f) * (2 * MathF.PI / 3)),
            Ease.OutElastic => t == 0 ? 0 : t >= 1 ? 1 : (MathF.Pow(2, -10 * t) * MathF.Sin(((t * 10) - 0.75f) * (2 * MathF.PI / 3))) + 1,
            Ease.InOutElastic => InOutElastic(t),
            Ease.InBounce => 1 - OutBounce(1 - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? (1 - OutBounce(1 - (2 * t))) / 2 : (1 + OutBounce((2 * t) - 1)) / 2,
            _ => throw new ArgumentOutOfRangeException(nameof(ease), ease, null),
        };
    }

    /// <summary>
    /// Both halves meet at 0.5 for any power. With power 2, t = 0.25 gives 2 * 0.0625 = 0.125, and
    /// t = 0.75 gives 1 - 0.25 / 2 = 0.875.
    /// </summary>
    private static float InOut(float t, int power) =>
        t < 0.5f ? MathF.Pow(2, power - 1) * MathF.Pow(t, power) : 1 - (MathF.Pow((-2 * t) + 2, power) / 2);

    private static float InOutBack(float t)
    {
        // Each half covers only half the range, so the overshoot is enlarged to keep its size: t =
        // 0.25 gives about -0.1 and t = 0.75 about 1.1.
        const float c2 = BackOvershoot * 1.525f;
        return t < 0.5f
            ? MathF.Pow(2 * t, 2) * (((c2 + 1) * 2 * t) - c2) / 2
            : ((MathF.Pow((2 * t) - 2, 2) * (((c2 + 1) * ((t * 2) - 2)) + c2)) + 2) / 2;
    }

    private static float InOutElastic(float t)
    {
        // Angular factor of the wave. At t = 0.5 the sine's argument is -1.125 * c5 = -pi/2, so
        // both branches give 0.5 and the curve has no jump.
        const float c5 = 2 * MathF.PI / 4.5f;
        if (t == 0 || t >= 1)
        {
            return t >= 1 ? 1 : 0;
        }

        return t < 0.5f
            ? -(MathF.Pow(2, (20 * t) - 10) * MathF.Sin(((20 * t) - 11.125f) * c5)) / 2
            : (MathF.Pow(2, (-20 * t) + 10) * MathF.Sin(((20 * t) - 11.125f) * c5) / 2) + 1;
    }

    /// <summary>
    /// Four parabolas, split at about 0.364, 0.727 and 0.909. As n1 is d1 squared, the first
    /// reaches 1 exactly at 1 / d1; the later ones dip to 0.75, 0.9375 and 0.984375 and return to
    /// 1.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1 / d1)
        {
            return n1 * t * t;
        }

        if (t < 2 / d1)
        {
            // Centres the arc on its lowest point. For t = 0.5 the shifted t is about -0.045,
            // which gives 0.0156 + 0.75 = 0.7656.
            t -= 1.5f / d1;
            return (n1 * t * t) + 0.75f;
        }

        if (t < 2.5f / d1)
        {
            t -= 2.25f / d1;
            return (n1 * t * t) + 0.9375f;
        }

        t -= 2.625f / d1;
        return (n1 * t * t) + 0.984375f;
    }
}
