/*
 * Stateless arithmetic that turns a progress value, nominally 0 to 1, into a number on the way
 * from start to end. EaseMethod picks a curve by enum value, and the curves can also be called
 * directly; CircularLinear is reached only that way. Most curves first reduce end to the distance
 * end - start, shape the progress, then scale it and add start back. The in-out forms join two
 * half-size curves at the midpoint, and the other bounce curves are built from EaseOutBounce. Only
 * Linear and Spring clamp value; elsewhere the caller's value goes into the formula as it is.
 */
namespace Plax.Shell;

// The easing curves of the UI animations, in their (start, end, value) form and in single precision.
// The formulas are kept exactly, including where a curve does not pass through its end points.
public partial class SystemManager
{
    /// <summary>
    /// How strongly the back curves swing past an end point. Each slope below is its overshoot plus
    /// 1, so that slope - overshoot = 1 and the curve lands on its target; change them in pairs.
    /// </summary>
    private const float _BACK_OVERSHOOT = 1.70158f;
    private const float _BACK_SLOPE = 2.70158f;
    /// <summary>
    /// About 1.525 times the plain overshoot, for the in-out form, whose halves each cover only
    /// half the distance.
    /// </summary>
    private const float _BACK_INOUT_OVERSHOOT = 2.5949094f;
    private const float _BACK_INOUT_SLOPE = 3.5949094f;
    /// <summary>
    /// Length of one oscillation in units of value, so a run from 0 to 1 holds about 3.3 swings.
    /// </summary>
    private const float _ELASTIC_PERIOD = 0.3f;
    /// <summary>
    /// A quarter of the period: it puts the sine at -1 where its argument starts from 0, which
    /// cancels the added distance there. It must follow a change of the period.
    /// </summary>
    private const float _ELASTIC_SHIFT = 0.075f;

    /// <summary>Evaluates the curve named by <paramref name="type"/>; 0 for a value outside the enumeration.</summary>
    public static float EaseMethod(EEASE_TYPE type, float start, float end, float value) => type switch
    {
        EEASE_TYPE.EASE_IN_QUAD => EaseInQuad(start, end, value),
        EEASE_TYPE.EASE_OUT_QUAD => EaseOutQuad(start, end, value),
        EEASE_TYPE.EASE_INOUT_QUAD => EaseInOutQuad(start, end, value),
        EEASE_TYPE.EASE_IN_CUBIC => EaseInCubic(start, end, value),
        EEASE_TYPE.EASE_OUT_CUBIC => EaseOutCubic(start, end, value),
        EEASE_TYPE.EASE_INOUT_CUBIC => EaseInOutCubic(start, end, value),
        EEASE_TYPE.EASE_IN_QUART => EaseInQuart(start, end, value),
        EEASE_TYPE.EASE_OUT_QUART => EaseOutQuart(start, end, value),
        EEASE_TYPE.EASE_INOUT_QUART => EaseInOutQuart(start, end, value),
        EEASE_TYPE.EASE_IN_QUINT => EaseInQuint(start, end, value),
        EEASE_TYPE.EASE_OUT_QUINT => EaseOutQuint(start, end, value),
        EEASE_TYPE.EASE_INOUT_QUINT => EaseInOutQuint(start, end, value),
        EEASE_TYPE.EASE_IN_SINE => EaseInSine(start, end, value),
        EEASE_TYPE.EASE_OUT_SINE => EaseOutSine(start, end, value),
        EEASE_TYPE.EASE_INOUT_SINE => EaseInOutSine(start, end, value),
        EEASE_TYPE.EASE_IN_EXPO => EaseInExpo(start, end, value),
        EEASE_TYPE.EASE_OUT_EXPO => EaseOutExpo(start, end, value),
        EEASE_TYPE.EASE_INOUT_EXPO => EaseInOutExpo(start, end, value),
        EEASE_TYPE.EASE_IN_CIRC => EaseInCirc(start, end, value),
        EEASE_TYPE.EASE_OUT_CIRC => EaseOutCirc(start, end, value),
        EEASE_TYPE.EASE_INOUT_CIRC => EaseInOutCirc(start, end, value),
        EEASE_TYPE.EASE_IN_BOUNCE => EaseInBounce(start, end, value),
        EEASE_TYPE.EASE_OUT_BOUNCE => EaseOutBounce(start, end, value),
        EEASE_TYPE.EASE_INOUT_BOUNCE => EaseInOutBounce(start, end, value),
        EEASE_TYPE.EASE_IN_BACK => EaseInBack(start, end, value),
        EEASE_TYPE.EASE_OUT_BACK => EaseOutBack(start, end, value),
        EEASE_TYPE.EASE_INOUT_BACK => EaseInOutBack(start, end, value),
        EEASE_TYPE.EASE_IN_ELASTIC => EaseInElastic(start, end, value),
        EEASE_TYPE.EASE_OUT_ELASTIC => EaseOutElastic(start, end, value),
        EEASE_TYPE.EASE_INOUT_ELASTIC => EaseInOutElastic(start, end, value),
        EEASE_TYPE.PUNCH => Punch(start, end, value),
        EEASE_TYPE.LINEAR => Linear(start, end, value),
        EEASE_TYPE.SPRING => Spring(start, end, value),
        _ => 0f,
    };

    public static float EaseInQuad(float start, float end, float value)
    {
        end -= start;
        return end * value * value + start;
    }

    /// <summary>
    /// The falling parabola value * (2 - value): from 0 to 10, the midpoint 0.5 gives 7.5.
    /// </summary>
    public static float EaseOutQuad(float start, float end, float value)
    {
        end -= start;
        return -end * value * (value - 2) + start;
    }

    public static float EaseInOutQuad(float start, float end, float value)
    {
        end -= start;
        value *= 2;
        if (value < 1) return end * 0.5f * value * value + start;
        // The second half now runs from 0 to 1. At 0.5 both branches give half the distance, so
        // there is no jump.
        value--;
        return -end * 0.5f * (value * (value - 2) - 1) + start;
    }

    public static float EaseInCubic(float start, float end, float value)
    {
        end -= start;
        return end * value * value * value + start;
    }

    public static float EaseOutCubic(float start, float end, float value)
    {
        end -= start;
        // Shifts progress to -1..0, where the cube rises from -1 to 0; adding 1 makes that 0..1.
        // At 0.5 the result is 1 - 0.125 = 0.875 of the distance.
        value--;
        return end * (value * value * value + 1) + start;
    }

    public static float EaseInOutCubic(float start, float end, float value)
    {
        end -= start;
        value *= 2;
        if (value < 1) return end * 0.5f * value * value * value + start;
        // Subtracting 2 moves the second half to -1..0. For 0.75 this is -0.5, giving 0.5 * (2 -
        // 0.125) = 0.9375 of the distance.
        value -= 2;
        return end * 0.5f * (value * value * value + 2) + start;
    }

    public static float EaseInQuart(float start, float end, float value)
    {
        end -= start;
        return end * value * value * value * value + start;
    }

    public static float EaseOutQuart(float start, float end, float value)
    {
        end -= start;
        value--;
        // An even power loses the sign of the shifted value, hence the negated distance and the -
        // 1, where the cubic and quintic forms add 1.
        return -end * (value * value * value * value - 1) + start;
    }

    public static float EaseInOutQuart(float start, float end, float value)
    {
        end -= start;
        value *= 2;
        if (value < 1) return end * 0.5f * value * value * value * value + start;
        value -= 2;
        // Negated for the same even-power reason; 0.75 gives -0.5 * (0.0625 - 2) = 0.96875 of the
        // distance.
        return -end * 0.5f * (value * value * value * value - 2) + start;
    }

    public static float EaseInQuint(float start, float end, float value)
    {
        end -= start;
        return end * value * value * value * value * value + start;
    }

    public static float EaseOutQuint(float start, float end, float value)
    {
        end -= start;
        value--;
        return end * (value * value * value * value * value + 1) + start;
    }

    public static float EaseInOutQuint(float start, float end, float value)
    {
        end -= start;
        value *= 2;
        if (value < 1) return end * 0.5f * value * value * value * value * value + start;
        // As in the cubic form, the odd power keeps the sign, so the + 2 lifts this half to 0.5..1
        // of the distance.
        value -= 2;
        return end * 0.5f * (value * value * value * value * value + 2) + start;
    }

    public static float EaseInSine(float start, float end, float value)
    {
        end -= start;
        // Equals distance * (1 - cos) + start over a quarter turn; 0.5 gives about 0.293 of the
        // distance.
        return -end * MathF.Cos(value * (MathF.PI * 0.5f)) + end + start;
    }

    public static float EaseOutSine(float start, float end, float value)
    {
        end -= start;
        return end * MathF.Sin(value * (MathF.PI * 0.5f)) + start;
    }

    public static float EaseInOutSine(float start, float end, float value)
    {
        end -= start;
        // Half a cosine wave covers both halves, so no branch at the midpoint is needed.
        return -end * 0.5f * (MathF.Cos(MathF.PI * value) - 1) + start;
    }

    public static float EaseInExpo(float start, float end, float value)
    {
        end -= start;
        // At 0 the power is 2^-10, so the curve begins about 0.1% of the distance beyond start; at
        // 1 it reaches the end.
        return end * MathF.Pow(2, 10 * (value - 1)) + start;
    }

    public static float EaseOutExpo(float start, float end, float value)
    {
        end -= start;
        // The mirror case: it begins at start, but at 1 it is still 1/1024 of the distance short
        // of the end.
        return end * (-MathF.Pow(2, -10 * value) + 1) + start;
    }

    public static float EaseInOutExpo(float start, float end, float value)
    {
        end -= start;
        value *= 2;
        // Misses start by 1/2048 of the distance at 0, as the other half misses the end at 1; the
        // halves meet at 0.5.
        if (value < 1) return end * 0.5f * MathF.Pow(2, 10 * (value - 1)) + start;
        value--;
        return end * 0.5f * (-MathF.Pow(2, -10 * value) + 2) + start;
    }

    public static float EaseInCirc(float start, float end, float value)
    {
        end -= start;
        // A quarter circle: 0.6 gives 1 - 0.8 = 0.2 of the distance. A value beyond 1 makes the
        // root's argument negative and the result NaN.
        return -end * (MathF.Sqrt(1 - value * value) - 1) + start;
    }

    public static float EaseOutCirc(float start, float end, float value)
    {
        end -= start;
        value--;
        return end * MathF.Sqrt(1 - value * value) + start;
    }

    public static float EaseInOutCirc(float start, float end, float value)
    {
        end -= start;
        value *= 2;
        if (value < 1) return -end * 0.5f * (MathF.Sqrt(1 - value * value) - 1) + start;
        // Brings the second half to -1..0, inside the root's domain; 0.7 becomes -0.6 and gives
        // 0.9 of the distance.
        value -= 2;
        return end * 0.5f * (MathF.Sqrt(1 - value * value) + 1) + start;
    }

    public static float EaseInBounce(float start, float end, float value)
    {
        end -= start;
        // Plays the out-bounce backwards and subtracts it from the distance. It passes 0 as start
        // because end already holds the distance; start is added once, here.
        return end - EaseOutBounce(0, end, 1 - value) + start;
    }

    public static float EaseOutBounce(float start, float end, float value)
    {
        end -= start;
        float k;
        // Four parabolas of equal curvature. Since 7.5625 is 2.75 squared, the first reaches the
        // full distance at 1 / 2.75, about 0.364.
        if (value < 1 / 2.75f)
        {
            k = 7.5625f * value * value;
        }
        else if (value < 2 / 2.75f)
        {
            // Centres value on this arc's low point, 0.75 of the distance; the arc touches the end
            // on both sides. The later arcs dip only to 0.9375 and 0.984375, so the pieces join
            // without a jump.
            value -= 1.5f / 2.75f;
            k = 7.5625f * value * value + 0.75f;
        }
        else if (value < 2.5f / 2.75f)
        {
            value -= 2.25f / 2.75f;
            k = 7.5625f * value * value + 0.9375f;
        }
        else
        {
            value -= 2.625f / 2.75f;
            k = 7.5625f * value * value + 0.984375f;
        }
        return end * k + start;
    }

    public static float EaseInOutBounce(float start, float end, float value)
    {
        end -= start;
        // Each half runs a whole bounce at double speed and half height: 0.25 evaluates the
        // out-bounce at 0.5 (0.765625) and gives about 0.117 of the distance.
        if (value < 0.5f) return (end - EaseOutBounce(0, end, 1 - value * 2)) * 0.5f + start;
        return EaseOutBounce(0, end, value * 2 - 1) * 0.5f + end * 0.5f + start;
    }

    public static float EaseInBack(float start, float end, float value)
    {
        end -= start;
        // Negative until value passes about 0.63, so the result first backs away from start: 0.5
        // gives about -0.088 of the distance.
        return end * value * value * (_BACK_SLOPE * value - _BACK_OVERSHOOT) + start;
    }

    public static float EaseOutBack(float start, float end, float value)
    {
        end -= start;
        value--;
        // The same shape mirrored: it passes the end and comes back, with 0.5 at about 1.088 of
        // the distance.
        return end * (value * value * (_BACK_SLOPE * value + _BACK_OVERSHOOT) + 1) + start;
    }

    public static float EaseInOutBack(float start, float end, float value)
    {
        end -= start;
        value *= 2;
        // Goes behind start by about 0.1 of the distance at 0.25; the other half exceeds the end
        // by as much at 0.75.
        if (value < 1) return end * 0.5f * (value * value * (_BACK_INOUT_SLOPE * value - _BACK_INOUT_OVERSHOOT)) + start;
        value -= 2;
        return end * 0.5f * (value * value * (_BACK_INOUT_SLOPE * value + _BACK_INOUT_OVERSHOOT) + 2) + start;
    }

    public static float EaseInElastic(float start, float end, float value)
    {
        end -= start;
        // The formula alone would miss start by about 0.0005 of the distance at 0, so the end
        // points are returned directly. As end is now the distance, start + end is the caller's
        // end.
        if (value == 0) return start;
        if (value == 1) return start + end;
        value--;
        return -(end * MathF.Pow(2, 10 * value) * MathF.Sin((value - _ELASTIC_SHIFT) * (2 * MathF.PI) / _ELASTIC_PERIOD)) + start;
    }

    public static float EaseOutElastic(float start, float end, float value)
    {
        end -= start;
        if (value == 0) return start;
        if (value == 1) return start + end;
        return end * MathF.Pow(2, -10 * value) * MathF.Sin((value - _ELASTIC_SHIFT) * (2 * MathF.PI) / _ELASTIC_PERIOD) + end + start;
    }

    public static float EaseInOutElastic(float start, float end, float value)
    {
        end -= start;
        if (value == 0) return start;
        value *= 2;
        // Compared after doubling, so 2 stands for a progress of 1.
        if (value == 2) return start + end;
        value--;
        var wave = MathF.Sin((value - _ELASTIC_SHIFT) * (2 * MathF.PI) / _ELASTIC_PERIOD);
        // The swing grows up to the midpoint and decays after it; at 0.5 the wave is -1 and both
        // forms give half the distance.
        if (value < 0) return -0.5f * (end * MathF.Pow(2, 10 * value) * wave) + start;
        return end * MathF.Pow(2, -10 * value) * wave * 0.5f + end + start;
    }

    /// <summary>A decaying shake of amplitude end − start around 0 (not around start).</summary>
    public static float Punch(float start, float end, float value)
    {
        var amplitude = end - start;
        // Ends the shake at exactly 0, where the formula would leave a small remainder at 1. The
        // first peak, near 0.075, reaches about 0.59 of the amplitude.
        if (value == 0 || value == 1) return 0;
        return amplitude * MathF.Pow(2, -10 * value) * MathF.Sin(value * (2 * MathF.PI) / _ELASTIC_PERIOD);
    }

    public static float Linear(float start, float end, float value) => start + (end - start) * Math.Clamp(value, 0f, 1f);

    public static float Spring(float start, float end, float value)
    {
        // Needed for the power below: a value above 1 would raise a negative base to 2.2 and give
        // NaN.
        value = Math.Clamp(value, 0f, 1f);
        // A fading sine added to the progress, then stretched by a factor that falls from 2.2 to
        // 1. At 0.5 this is already about 1.05, past the end, and at 1 it is exactly 1.
        value = (MathF.Sin(value * MathF.PI * (0.2f + 2.5f * value * value * value)) * MathF.Pow(1f - value, 2.2f) + value) * (1f + 1.2f * (1f - value));
        return start + (end - start) * value;
    }

    /// <summary>Interpolates an angle in degrees the shorter way around the circle.</summary>
    public static float CircularLinear(float start, float end, float value)
    {
        var difference = end - start;
        // Expects angles less than a full turn apart. From 350 to 10 the difference is -340, so
        // the path is 20 degrees upward and the midpoint is 360; the result is not wrapped back. A
        // difference of exactly 180 takes the direct path.
        if (difference < -180) return start + (360 - start + end) * value;
        if (difference > 180) return start - (360 - end + start) * value;
        return start + difference * value;
    }
}
