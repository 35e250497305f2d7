/*
 * Maps a tween's linear progress through a chosen curve to the fraction its value should have
 * reached. Evaluate holds no state, so a tween may call it with progress that jumps or runs
 * backwards. Tweener feeds the result to its lerp, while Sequence and PathTween multiply it by a
 * duration or a path length.
 */
namespace Tilevale.Engine.Animation;

/// <summary>Easing curves. The default for tweens is <see cref="OutQuad"/>; sequences default to Linear.</summary>
public enum Ease
{
    /// <summary>
    /// Being zero, this is also what TryParse hands out when it fails.
    /// </summary>
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}

public static class Easing
{
    public const Ease Default = Ease.OutQuad;
    /// <summary>
    /// Sets the overshoot to about a tenth: OutBack peaks near 1.1 at t = 0.58.
    /// </summary>
    private const float BackS = 1.70158f;

    /// <summary>Eased value of <paramref name="t"/> in 0..1 (back eases overshoot).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Pins both ends exactly; without this InExpo would start at 2^-10, about 0.001, and
        // OutExpo would stop at 0.999.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The second half mirrors the first: t = 0.75 gives 1 - 0.5² * 0.5 = 0.875, and t =
            // 0.25 gives 0.125.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) * 0.5f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) * 0.5f;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1f - MathF.Pow(1f - t, 4f);
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 4f) * 0.5f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) * 0.5f : (2f - MathF.Pow(2f, -20f * t + 10f)) * 0.5f;
            case Ease.InBack: return (BackS + 1f) * t * t * t - BackS * t * t;
            case Ease.OutBack: { float u = t - 1f; return 1f + (BackS + 1f) * u * u * u + BackS * u * u; }
            case Ease.InOutBack:
            {
                // Each half is scaled by 0.5, so the larger factor keeps the overshoot near a
                // tenth.
                const float s2 = BackS * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * ((s2 + 1f) * 2f * t - s2) * 0.5f
                    : (MathF.Pow(2f * t - 2f, 2f) * ((s2 + 1f) * (t * 2f - 2f) + s2) + 2f) * 0.5f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) * 0.5f : (1f + OutBounce(2f * t - 1f)) * 0.5f;
            // Reached by undefined values, which Enum.TryParse accepts as numeric text such as
            // "99".
            default: return t;
        }
    }

    private static float OutBounce(float t)
    {
        // Since n1 is d1 squared, the first arc reaches exactly 1 at t = 1 / d1, and each later
        // arc starts and ends at 1, dipping to 0.75, 0.9375 and 0.984375.
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }

    /// <summary>Parses an ease name ("OutBack", "linear"); false for an unknown name.</summary>
    public static bool TryParse(string name, out Ease ease) => Enum.TryParse(name, true, out ease);
}
