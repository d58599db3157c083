/*
 * Turns linear progress into eased progress for the tweens. Tween.ApplyAt calls
 * EaseCurves.Evaluate with the tween's Ease and the fraction of the current loop, then hands the
 * result to Apply. The simpler curves are computed right in the switch, while elastic, bounce and
 * flash go through private helpers whose In and InOut variants are built by mirroring or scaling.
 * The result depends on the arguments alone and no state is kept, so calls may come in any order.
 */
namespace Akkhor.Engine;

/// <summary>
/// Unset comes first, so it is the default value of the type; Evaluate treats it like Linear.
/// </summary>
public enum Ease
{
    Unset, Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    Flash, InFlash, OutFlash, InOutFlash,
}

/// <summary>The ease curves: each maps progress 0..1 to 0..1 (back and elastic overshoot on the way).</summary>
public static class EaseCurves
{
    /// <summary>
    /// The overshoot parameter changes meaning per curve family, so this default is also the
    /// elastic amplitude, and gives two flashes once FlashWave has rounded it.
    /// </summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <param name="overshoot">back: the overshoot; elastic: the amplitude; flash: the number of flashes.</param>
    /// <param name="period">elastic: the period (0 for the default).</param>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, float period = 0f)
    {
        // Returning early makes the ends exact: InExpo would otherwise start at 2^-10, about
        // 0.001. It also keeps the square roots of the circular curves from going negative outside
        // 0..1.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float pi = MathF.PI;
        switch (ease)
        {
            case Ease.Unset:
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * pi / 2);
            case Ease.OutSine: return MathF.Sin(t * pi / 2);
            case Ease.InOutSine: return -(MathF.Cos(pi * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            // The InOut curves run the In shape at double speed and half height up to 0.5, then
            // its mirror image. Here t = 0.25 gives 0.125 and t = 0.75 gives 1 - 0.25 / 2 = 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1 - MathF.Pow(1 - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8 * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 4) / 2;
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: return 1 - MathF.Pow(1 - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16 * MathF.Pow(t, 5) : 1 - MathF.Pow(-2 * t + 2, 5) / 2;
            case Ease.InExpo: return MathF.Pow(2, 10 * t - 10);
            case Ease.OutExpo: return 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case Ease.InCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1 - (t - 1) * (t - 1));
            case Ease.InOutCirc: return t < 0.5f ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2 : (MathF.Sqrt(1 - MathF.Pow(-2 * t + 2, 2)) + 1) / 2;
            // Negative while t < s / (s + 1), about 0.63 with the default: the value pulls back
            // before it moves forward.
            case Ease.InBack: { float s = overshoot; return t * t * ((s + 1) * t - s); }
            case Ease.OutBack: { float s = overshoot; float u = t - 1; return u * u * ((s + 1) * u + s) + 1; }
            case Ease.InOutBack:
            {
                float s = overshoot * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((s + 1) * 2 * t - s) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((s + 1) * (t * 2 - 2) + s) + 2) / 2;
            }
            // The In curve is the Out curve rotated by half a turn, 1 - f(1 - t); InBounce does
            // the same.
            case Ease.InElastic: return 1 - OutElastic(1 - t, overshoot, period);
            case Ease.OutElastic: return OutElastic(t, overshoot, period);
            case Ease.InOutElastic:
                return t < 0.5f ? (1 - OutElastic(1 - 2 * t, overshoot, period)) / 2 : (1 + OutElastic(2 * t - 1, overshoot, period)) / 2;
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            case Ease.Flash: return FlashWave(t, overshoot);
            case Ease.InFlash: return t * FlashWave(t, overshoot);
            case Ease.OutFlash: return 1 - (1 - t) * FlashWave(1 - t, overshoot);
            case Ease.InOutFlash: return t < 0.5f ? (2 * t) * FlashWave(2 * t, overshoot) / 2 : 1 - (2 - 2 * t) * FlashWave(2 - 2 * t, overshoot) / 2;
            default: return t;
        }
    }

    private static float OutElastic(float t, float amplitude, float period)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        float p = period > 0 ? period : 0.3f;
        // An amplitude below 1 would put 1 / a outside the domain of Asin and yield NaN.
        float a = MathF.Max(1f, amplitude);
        // Phase shift that makes the curve begin at 0: at t = 0 the sine is -1 / a, so a * (-1 /
        // a) + 1 = 0.
        float s = p / (2 * MathF.PI) * MathF.Asin(1 / a);
        return a * MathF.Pow(2, -10 * t) * MathF.Sin((t - s) * (2 * MathF.PI) / p) + 1;
    }

    private static float OutBounce(float t)
    {
        // Four parabolas of equal steepness, shifted to meet at height 1. At t = 1 / d the first
        // reaches 7.5625 / 7.5625 = 1 and the second starts from 0.25 + 0.75 = 1; the added
        // constants are the low points of the rebounds.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>Rises and falls back <paramref name="flashes"/> times, ending at 1.</summary>
    private static float FlashWave(float t, float flashes)
    {
        // Halves round to the even number, so 2.5 becomes 2; negative counts become 0, which
        // leaves one plain rise.
        int k = Math.Max(0, (int)MathF.Round(flashes));
        // An odd number of half waves brings the cosine to -1 at t = 1, so the wave ends high: k =
        // 2 gives five, up, down, up, down, up.
        return (1 - MathF.Cos(MathF.PI * t * (2 * k + 1))) / 2;
    }
}
