/*
 * Turns a named curve into the function a tween runs its linear progress through each frame.
 * Evaluate picks the formula, and a value outside the enum runs linear; Of captures the name in a
 * delegate, so the choice is made again on each call. Progress must stay within 0..1, which
 * Tween.Advance ensures: beyond 1 the circ curves take the root of a negative number and give NaN.
 * The expo curves pin their ends because the bare power misses them, as 2^-10 is about 0.001, not
 * 0.
 */
namespace Plax.Engine.Tweens;

/// <summary>The easing curves: linear progress 0..1 to eased progress, 0 at 0 and 1 at 1 (the back curves overshoot).</summary>
internal static class TweenEasing
{
    /// <summary>
    /// Sets the overshoot: InBack dips to about -0.1 near t = 0.42, and OutBack mirrors it above 1.
    /// </summary>
    private const float Back = 1.70158f;
    /// <summary>
    /// Larger because InOutBack halves each half's height; the scaling keeps its overshoot near
    /// 0.1.
    /// </summary>
    private const float BackInOut = Back * 1.525f;

    /// <summary>The curve as a function, for <see cref="Tween.Easing"/>.</summary>
    public static Func<float, float> Of(TweenEase ease) => t => Evaluate(ease, t);

    /// <summary>The eased progress of <paramref name="ease"/> at linear progress <paramref name="t"/>.</summary>
    public static float Evaluate(TweenEase ease, float t) => ease switch
    {
        TweenEase.Linear => t,
        TweenEase.InQuad => t * t,
        TweenEase.OutQuad => 1f - (1f - t) * (1f - t),
        TweenEase.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
        TweenEase.InCubic => t * t * t,
        TweenEase.OutCubic => 1f - MathF.Pow(1f - t, 3f),
        TweenEase.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f,
        TweenEase.InQuart => t * t * t * t,
        TweenEase.OutQuart => 1f - MathF.Pow(1f - t, 4f),
        TweenEase.InOutQuart => t < 0.5f ? 8f * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 4f) / 2f,
        TweenEase.InQuint => t * t * t * t * t,
        TweenEase.OutQuint => 1f - MathF.Pow(1f - t, 5f),
        TweenEase.InOutQuint => t < 0.5f ? 16f * t * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 5f) / 2f,
        TweenEase.InSine => 1f - MathF.Cos(t * MathF.PI / 2f),
        TweenEase.OutSine => MathF.Sin(t * MathF.PI / 2f),
        TweenEase.InOutSine => -(MathF.Cos(MathF.PI * t) - 1f) / 2f,
        TweenEase.InExpo => t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f),
        TweenEase.OutExpo => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t),
        TweenEase.InOutExpo => t <= 0f ? 0f : t >= 1f ? 1f
            : t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f,
        TweenEase.InCirc => 1f - MathF.Sqrt(1f - t * t),
        TweenEase.OutCirc => MathF.Sqrt(1f - (t - 1f) * (t - 1f)),
        TweenEase.InOutCirc => t < 0.5f
            ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
            : (MathF.Sqrt(1f - MathF.Pow(-2f * t + 2f, 2f)) + 1f) / 2f,
        TweenEase.InBack => (Back + 1f) * t * t * t - Back * t * t,
        TweenEase.OutBack => 1f + (Back + 1f) * MathF.Pow(t - 1f, 3f) + Back * MathF.Pow(t - 1f, 2f),
        TweenEase.InOutBack => t < 0.5f
            ? MathF.Pow(2f * t, 2f) * ((BackInOut + 1f) * 2f * t - BackInOut) / 2f
            : (MathF.Pow(2f * t - 2f, 2f) * ((BackInOut + 1f) * (t * 2f - 2f) + BackInOut) + 2f) / 2f,
        TweenEase.InBounce => 1f - OutBounce(1f - t),
        TweenEase.OutBounce => OutBounce(t),
        TweenEase.InOutBounce => t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f,
        _ => t,
    };

    /// <summary>
    /// Four parabolas that meet at 1; the in and in-out bounces mirror and halve this one.
    /// </summary>
    private static float OutBounce(float t)
    {
        // Equals d squared, so the first arc reaches exactly 1 at t = 1/d; change both together.
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        // The assignment runs before the second t is read, so the shifted value is squared: t =
        // 0.5 becomes about -0.045, giving 0.7656.
        if (t < 2f / d) return n * (t -= 1.5f / d) * t + 0.75f;
        if (t < 2.5f / d) return n * (t -= 2.25f / d) * t + 0.9375f;
        return n * (t -= 2.625f / d) * t + 0.984375f;
    }
}
