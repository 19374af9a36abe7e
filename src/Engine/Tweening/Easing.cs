namespace OreIsles.Engine.Tweening;

/// <summary>Easing curves: how a tween's progress (0 at the start, 1 at the end) bends over its
/// duration. Every curve maps 0 to 0 and 1 to 1 exactly; <see cref="OutQuad"/> is the default.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,

    /// <summary>Decelerates: 1 − (1 − t)². The default of every tween.</summary>
    OutQuad,

    /// <summary>Accelerates: t².</summary>
    InQuad,

    /// <summary>Accelerates through the first half, decelerates through the second.</summary>
    InOutQuad,

    /// <summary>Accelerates sharply: t⁴.</summary>
    InQuart,

    /// <summary>Decelerates sharply: 1 − (1 − t)⁴.</summary>
    OutQuart,

    /// <summary>Gentle start and end: (1 − cos πt) / 2.</summary>
    InOutSine,

    /// <summary>Arrives, then bounces on the end value three times with shrinking bounces.</summary>
    OutBounce,

    /// <summary>The mirror of <see cref="OutBounce"/>: bounces on the start value, then leaves it.</summary>
    InBounce,

    /// <summary>
    /// A soft ease-out, sin(πt / 2): leaves with a moderate speed (π/2, against out-quad's 2) and
    /// settles with zero speed. Curves of this family elsewhere add brightening "flashes"; with a
    /// flash count of 0 they reduce to a plain deceleration, which is what this is.
    /// </summary>
    OutFlash,

    /// <summary>Pulls back slightly below the start before going (overshoot 1.70158).</summary>
    InBack,

    /// <summary>Overshoots the end slightly, then settles on it (overshoot 1.70158).</summary>
    OutBack,
}

/// <summary>Evaluates <see cref="Ease"/> curves.</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    /// <summary>
    /// The eased progress for a raw progress <paramref name="t"/>. Values at or below 0 (and NaN)
    /// give exactly 0, values at or above 1 give exactly 1, so a tween always starts and ends on its
    /// end points whatever rounding the curve's formula has.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = 1f - t; return 1f - u * u * u * u; }
            case Ease.InOutSine: return 0.5f * (1f - MathF.Cos(MathF.PI * t));
            case Ease.OutBounce: return Bounce(t);
            case Ease.InBounce: return 1f - Bounce(1f - t);
            case Ease.OutFlash: return MathF.Sin(0.5f * MathF.PI * t);
            case Ease.InBack: return t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
            case Ease.OutBack: { float u = t - 1f; return 1f + u * u * ((BackOvershoot + 1f) * u + BackOvershoot); }
            default: { float u = 1f - t; return 1f - u * u; }   // OutQuad, and anything unknown
        }
    }

    // Four parabolic arcs of shrinking height that touch 1 at their joins.
    private static float Bounce(float t)
    {
        const float k = 7.5625f, d = 2.75f;
        if (t < 1f / d) return k * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return k * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return k * t * t + 0.9375f; }
        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }
}
