/*
 * Names the easing curves, loop types and rotation modes of tweens, and turns linear progress into
 * eased progress. Evaluate keeps no state: it picks the formula for an Ease value and goes from 0
 * at t = 0 to 1 at t = 1, up to rounding, though Back and Elastic curves leave that range on the
 * way. Elastic and Bounce have one helper each, and their other variants mirror or halve that
 * helper's curve.
 */
namespace Engine;

/// <summary>Easing functions; <see cref="OutQuad"/> is the default for tweens that name none.</summary>
public enum Ease
{
    /// <summary>
    /// Unset is the enum's zero value, so an Ease field that was never assigned holds it; Evaluate
    /// gives it the OutQuad curve.
    /// </summary>
    Unset, Linear,
    InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart, InQuint, OutQuint, InOutQuint, InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc, InBack, OutBack, InOutBack, InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>
/// Sequence.ApplyAt tests for Yoyo alone, running its odd loops backwards; a sequence plays Restart
/// and Incremental alike.
/// </summary>
public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>How rotation tweens reach their target.</summary>
public enum RotateMode
{
    /// <summary>Shortest way per axis (never more than 180°).</summary>
    Fast,
    /// <summary>From the current angles to the given ones literally, so -360 from 0 is a full turn.</summary>
    FastBeyond360,
    /// <summary>Adds the given angles to the current world angles.</summary>
    WorldAxisAdd,
    /// <summary>Adds the given angles to the current local angles.</summary>
    LocalAxisAdd,
}

/// <summary>The Penner easing equations on t in 0..1.</summary>
public static class Easing
{
    /// <summary>
    /// Makes InBack dip to about -0.1 (near t = 0.42) before it rises to 1. InElastic also compares
    /// against this exact value to tell that no amplitude was given.
    /// </summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <param name="overshoot">Back: overshoot amount; elastic: amplitude (at least 1).</param>
    /// <param name="period">Elastic period; 0 picks the usual one (0.3, or 0.45 for in-out).</param>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, float period = 0f)
    {
        const float PI = MathF.PI;
        switch (ease)
        {
            case Ease.Unset:
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * PI / 2);
            case Ease.OutSine: return MathF.Sin(t * PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(PI * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            // In-out curves join two half-size copies at t = 0.5, the second one mirrored. At t =
            // 0.75 this gives 1 - 0.5² / 2 = 0.875, matching 0.125 at t = 0.25.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1 - MathF.Pow(1 - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8 * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 4) / 2;
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: return 1 - MathF.Pow(1 - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16 * t * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 5) / 2;
            // The power never reaches 0 (at t = 0 it is 2^-10, about 0.001), so the start is
            // pinned; OutExpo pins its end for the same reason.
            case Ease.InExpo: return t <= 0 ? 0 : MathF.Pow(2, 10 * t - 10);
            case Ease.OutExpo: return t >= 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo:
                if (t <= 0) return 0;
                if (t >= 1) return 1;
                return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            // Min keeps the root's argument from going negative when t strays outside 0..1, which
            // would give NaN.
            case Ease.InCirc: return 1 - MathF.Sqrt(1 - MathF.Min(1, t * t));
            case Ease.OutCirc: return MathF.Sqrt(1 - MathF.Min(1, (t - 1) * (t - 1)));
            case Ease.InOutCirc:
                return t < 0.5f ? (1 - MathF.Sqrt(1 - MathF.Min(1, 4 * t * t))) / 2 : (MathF.Sqrt(1 - MathF.Min(1, MathF.Pow(-2 * t + 2, 2))) + 1) / 2;
            case Ease.InBack: return (overshoot + 1) * t * t * t - overshoot * t * t;
            case Ease.OutBack: { var u = t - 1; return 1 + (overshoot + 1) * u * u * u + overshoot * u * u; }
            case Ease.InOutBack:
            {
                var c2 = overshoot * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2;
            }
            case Ease.InElastic: return InElastic(t, overshoot, period > 0 ? period : 0.3f);
            case Ease.OutElastic: return 1 - InElastic(1 - t, overshoot, period > 0 ? period : 0.3f);
            case Ease.InOutElastic:
            {
                var p = period > 0 ? period : 0.45f;
                // The second half runs the same curve from the far end: t = 0.75 gives 1 -
                // InElastic(0.5) / 2. At t = 0.5 it gives 1 - 1 / 2, so the halves meet.
                return t < 0.5f ? InElastic(2 * t, overshoot, p) / 2 : 1 - InElastic(2 - 2 * t, overshoot, p) / 2;
            }
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            default: return t;
        }
    }

    private static float InElastic(float t, float amplitude, float period)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        // The shared overshoot parameter arrives as the Back default when the caller names none,
        // and that counts as amplitude 1. Smaller amplitudes are raised to 1, since Asin(1 / a) is
        // NaN below it.
        float a = MathF.Max(1f, amplitude == DefaultOvershoot ? 1f : amplitude);
        // This phase shift makes the wave land on 1 at t = 1, where a * sin(asin(1 / a)) = 1. With
        // a = 1 and period 0.3 it is a quarter period, 0.075.
        float s = period / (2 * MathF.PI) * MathF.Asin(1 / a);
        float u = t - 1;
        return -(a * MathF.Pow(2, 10 * u) * MathF.Sin((u - s) * (2 * MathF.PI) / period));
    }

    private static float OutBounce(float t)
    {
        // Four parabolas of equal steepness, each touching 1 where it meets the next. As n1 is d1
        // squared, the first reaches 1 at t = 1 / 2.75; the second is centred on 1.5 / 2.75 with
        // its low point at 0.75, and 7.5625 * (0.5 / 2.75)² = 0.25 brings it back to 1. Changing
        // one constant alone breaks the joins.
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1 / d1) return n1 * t * t;
        if (t < 2 / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1; return n1 * t * t + 0.984375f;
    }
}
