/*
 * Checks the easing curves of SystemManager by value. Each row of the main table is evaluated
 * twice, through EaseMethod, which picks a curve by its enum value, and through the curve's own
 * method, which SingleCurve finds by turning the enum name into a method name. Other tests make
 * sure that no curve lacks a row, that the enum numbers stay fixed, and that numbers outside the
 * enum give zero. CircularLinear, which works on angles, has its own table.
 */
using System.Reflection;
using Plax.Shell;

namespace Plax.Tests.Shell;

/// <summary>
/// Results outside the range are expected for some curves. EASE_IN_BACK dips to 1.64921 at the
/// halfway point, and EASE_OUT_BACK from 0 to 1 passes its end at 0.8: with t = -0.2 and an
/// overshoot of 1.70158, 0.04 * (2.70158 * -0.2 + 1.70158) + 1 gives 1.0464506.
/// </summary>
public class EasingTests
{
    /// <summary>
    /// An absolute margin, wide enough for single-precision rounding but far smaller than the
    /// 0.0039 by which the exponential curves miss their ends.
    /// </summary>
    private const float Tolerance = 1e-4f;

    // From 2 to 6 (a span of 4) unless a row says otherwise, so that start and span cannot be confused.
    [Theory]
    [InlineData(EEASE_TYPE.EASE_IN_QUAD, 2, 6, 0, 2)]
    [InlineData(EEASE_TYPE.EASE_IN_QUAD, 2, 6, 0.5, 3)]
    [InlineData(EEASE_TYPE.EASE_IN_QUAD, 2, 6, 1, 6)]
    [InlineData(EEASE_TYPE.EASE_IN_QUAD, 2, 6, 2, 18)]
    [InlineData(EEASE_TYPE.EASE_OUT_QUAD, 2, 6, 0.5, 5)]
    [InlineData(EEASE_TYPE.EASE_OUT_QUAD, 2, 6, 1, 6)]
    [InlineData(EEASE_TYPE.EASE_INOUT_QUAD, 2, 6, 0.25, 2.5)]
    [InlineData(EEASE_TYPE.EASE_INOUT_QUAD, 2, 6, 0.5, 4)]
    [InlineData(EEASE_TYPE.EASE_INOUT_QUAD, 2, 6, 0.75, 5.5)]
    [InlineData(EEASE_TYPE.EASE_INOUT_QUAD, 2, 6, 1, 6)]
    [InlineData(EEASE_TYPE.EASE_IN_CUBIC, 2, 6, 0.5, 2.5)]
    [InlineData(EEASE_TYPE.EASE_OUT_CUBIC, 2, 6, 0.5, 5.5)]
    [InlineData(EEASE_TYPE.EASE_OUT_CUBIC, 2, 6, 0, 2)]
    [InlineData(EEASE_TYPE.EASE_INOUT_CUBIC, 2, 6, 0.25, 2.25)]
    [InlineData(EEASE_TYPE.EASE_INOUT_CUBIC, 2, 6, 0.75, 5.75)]
    [InlineData(EEASE_TYPE.EASE_IN_QUART, 2, 6, 0.5, 2.25)]
    [InlineData(EEASE_TYPE.EASE_OUT_QUART, 2, 6, 0.5, 5.75)]
    [InlineData(EEASE_TYPE.EASE_OUT_QUART, 2, 6, 0, 2)]
    [InlineData(EEASE_TYPE.EASE_INOUT_QUART, 2, 6, 0.25, 2.125)]
    [InlineData(EEASE_TYPE.EASE_INOUT_QUART, 2, 6, 0.75, 5.875)]
    [InlineData(EEASE_TYPE.EASE_IN_QUINT, 2, 6, 0.5, 2.125)]
    [InlineData(EEASE_TYPE.EASE_OUT_QUINT, 2, 6, 0.5, 5.875)]
    [InlineData(EEASE_TYPE.EASE_INOUT_QUINT, 2, 6, 0.25, 2.0625)]
    [InlineData(EEASE_TYPE.EASE_INOUT_QUINT, 2, 6, 0.75, 5.9375)]
    [InlineData(EEASE_TYPE.EASE_IN_SINE, 2, 6, 0, 2)]
    [InlineData(EEASE_TYPE.EASE_IN_SINE, 2, 6, 0.5, 3.1715729)]
    [InlineData(EEASE_TYPE.EASE_IN_SINE, 2, 6, 1, 6)]
    [InlineData(EEASE_TYPE.EASE_OUT_SINE, 2, 6, 0.5, 4.8284271)]
    [InlineData(EEASE_TYPE.EASE_INOUT_SINE, 2, 6, 0.25, 2.5857864)]
    [InlineData(EEASE_TYPE.EASE_INOUT_SINE, 2, 6, 0.5, 4)]
    [InlineData(EEASE_TYPE.EASE_IN_EXPO, 2, 6, 0, 2.00390625)]
    [InlineData(EEASE_TYPE.EASE_IN_EXPO, 2, 6, 0.5, 2.125)]
    [InlineData(EEASE_TYPE.EASE_IN_EXPO, 2, 6, 1, 6)]
    [InlineData(EEASE_TYPE.EASE_OUT_EXPO, 2, 6, 0, 2)]
    [InlineData(EEASE_TYPE.EASE_OUT_EXPO, 2, 6, 0.5, 5.875)]
    [InlineData(EEASE_TYPE.EASE_OUT_EXPO, 2, 6, 1, 5.99609375)]
    [InlineData(EEASE_TYPE.EASE_INOUT_EXPO, 2, 6, 0, 2.001953125)]
    [InlineData(EEASE_TYPE.EASE_INOUT_EXPO, 2, 6, 0.5, 4)]
    [InlineData(EEASE_TYPE.EASE_INOUT_EXPO, 2, 6, 1, 5.998046875)]
    [InlineData(EEASE_TYPE.EASE_IN_CIRC, 2, 6, 0.5, 2.5358984)]
    [InlineData(EEASE_TYPE.EASE_IN_CIRC, 2, 6, 1, 6)]
    [InlineData(EEASE_TYPE.EASE_OUT_CIRC, 2, 6, 0, 2)]
    [InlineData(EEASE_TYPE.EASE_OUT_CIRC, 2, 6, 0.5, 5.4641016)]
    [InlineData(EEASE_TYPE.EASE_INOUT_CIRC, 2, 6, 0.25, 2.2679492)]
    [InlineData(EEASE_TYPE.EASE_INOUT_CIRC, 2, 6, 0.75, 5.7320508)]
    [InlineData(EEASE_TYPE.EASE_IN_BOUNCE, 2, 6, 0, 2)]
    [InlineData(EEASE_TYPE.EASE_IN_BOUNCE, 2, 6, 0.25, 2.109375)]
    [InlineData(EEASE_TYPE.EASE_IN_BOUNCE, 2, 6, 0.5, 2.9375)]
    [InlineData(EEASE_TYPE.EASE_IN_BOUNCE, 2, 6, 1, 6)]
    [InlineData(EEASE_TYPE.EASE_OUT_BOUNCE, 2, 6, 0.2, 3.21)]
    [InlineData(EEASE_TYPE.EASE_OUT_BOUNCE, 2, 6, 0.5, 5.0625)]
    [InlineData(EEASE_TYPE.EASE_OUT_BOUNCE, 2, 6, 0.8, 5.76)]
    [InlineData(EEASE_TYPE.EASE_OUT_BOUNCE, 2, 6, 0.95, 5.938125)]
    [InlineData(EEASE_TYPE.EASE_OUT_BOUNCE, 2, 6, 1, 6)]
    [InlineData(EEASE_TYPE.EASE_INOUT_BOUNCE, 2, 6, 0.25, 2.46875)]
    [InlineData(EEASE_TYPE.EASE_INOUT_BOUNCE, 2, 6, 0.5, 4)]
    [InlineData(EEASE_TYPE.EASE_INOUT_BOUNCE, 2, 6, 0.75, 5.53125)]
    [InlineData(EEASE_TYPE.EASE_IN_BACK, 2, 6, 0.5, 1.64921)]
    [InlineData(EEASE_TYPE.EASE_IN_BACK, 2, 6, 1, 6)]
    [InlineData(EEASE_TYPE.EASE_OUT_BACK, 2, 6, 0.5, 6.35079)]
    [InlineData(EEASE_TYPE.EASE_OUT_BACK, 0, 1, 0.8, 1.0464506)]
    [InlineData(EEASE_TYPE.EASE_INOUT_BACK, 2, 6, 0.25, 1.6012727)]
    [InlineData(EEASE_TYPE.EASE_INOUT_BACK, 2, 6, 0.5, 4)]
    [InlineData(EEASE_TYPE.EASE_INOUT_BACK, 2, 6, 0.75, 6.3987273)]
    [InlineData(EEASE_TYPE.EASE_IN_ELASTIC, 2, 6, 0, 2)]
    [InlineData(EEASE_TYPE.EASE_IN_ELASTIC, 2, 6, 0.5, 1.9375)]
    [InlineData(EEASE_TYPE.EASE_IN_ELASTIC, 2, 6, 0.75, 2.3535534)]
    [InlineData(EEASE_TYPE.EASE_IN_ELASTIC, 2, 6, 1, 6)]
    [InlineData(EEASE_TYPE.EASE_OUT_ELASTIC, 2, 6, 0, 2)]
    [InlineData(EEASE_TYPE.EASE_OUT_ELASTIC, 2, 6, 0.075, 6)]
    [InlineData(EEASE_TYPE.EASE_OUT_ELASTIC, 2, 6, 0.5, 6.0625)]
    [InlineData(EEASE_TYPE.EASE_OUT_ELASTIC, 2, 6, 1, 6)]
    [InlineData(EEASE_TYPE.EASE_INOUT_ELASTIC, 2, 6, 0, 2)]
    [InlineData(EEASE_TYPE.EASE_INOUT_ELASTIC, 2, 6, 0.25, 1.96875)]
    [InlineData(EEASE_TYPE.EASE_INOUT_ELASTIC, 2, 6, 0.5, 4)]
    [InlineData(EEASE_TYPE.EASE_INOUT_ELASTIC, 2, 6, 0.75, 6.03125)]
    [InlineData(EEASE_TYPE.EASE_INOUT_ELASTIC, 2, 6, 1, 6)]
    [InlineData(EEASE_TYPE.PUNCH, 2, 6, 0, 0)]
    [InlineData(EEASE_TYPE.PUNCH, 2, 6, 0.25, -0.6123724)]
    [InlineData(EEASE_TYPE.PUNCH, 100, 104, 0.25, -0.6123724)]
    [InlineData(EEASE_TYPE.PUNCH, 2, 6, 0.5, -0.1082532)]
    [InlineData(EEASE_TYPE.PUNCH, 2, 6, 1, 0)]
    [InlineData(EEASE_TYPE.LINEAR, 2, 6, 0.5, 4)]
    [InlineData(EEASE_TYPE.LINEAR, 2, 6, 1.5, 6)]
    [InlineData(EEASE_TYPE.LINEAR, 2, 6, -1, 2)]
    [InlineData(EEASE_TYPE.SPRING, 2, 6, 0, 2)]
    [InlineData(EEASE_TYPE.SPRING, 2, 6, 0.5, 6.2040632)]
    [InlineData(EEASE_TYPE.SPRING, 2, 6, 1, 6)]
    [InlineData(EEASE_TYPE.SPRING, 2, 6, 1.5, 6)]
    [InlineData(EEASE_TYPE.SPRING, 2, 6, -1, 2)]
    public void Curves_TakeTheirCharacteristicValues_ThroughTheDispatcherAndTheirOwnOperation(
        EEASE_TYPE type, float start, float end, float value, float expected)
    {
        // Quadratic ease-in does not clamp its input: at 2 it gives 2 + 4 * 2² = 18, while LINEAR
        // and SPRING hold at 6 for 1.5 and at 2 for -1. The exponential curves do not quite meet
        // their ends: ease-in starts at 2 + 4 / 1024 = 2.00390625. PUNCH returns an offset around
        // zero and not a position, so starts of 2 and 100 with the same span give the same
        // -0.6123724.
        Assert.Equal(expected, SystemManager.EaseMethod(type, start, end, value), Tolerance);
        // Comparing the curve's own method with the same number separates two faults: if only the
        // dispatcher's assertion fails, the enum value leads to the wrong curve; if this one
        // fails, the formula is off.
        Assert.Equal(expected, SingleCurve(type)(start, end, value), Tolerance);
    }

    /// <summary>
    /// Reads the first argument of each InlineData row by reflection and compares the resulting set
    /// with all enum values. Sets ignore repeats and order, so several rows per curve are fine, and
    /// a new curve without a row fails.
    /// </summary>
    [Fact]
    public void EveryCurveOfTheEnumeration_HasARowInTheTable()
    {
        var covered = typeof(EasingTests).GetMethod(nameof(Curves_TakeTheirCharacteristicValues_ThroughTheDispatcherAndTheirOwnOperation))!
            .GetCustomAttributes<InlineDataAttribute>()
            .Select(a => (EEASE_TYPE)a.GetData(null!).First()[0])
            .ToHashSet();
        Assert.Equal(Enum.GetValues<EEASE_TYPE>().ToHashSet(), covered);
    }

    // Scene data stores the curve as its number; the elastic group is followed by PUNCH, LINEAR and SPRING.
    [Theory]
    [InlineData(EEASE_TYPE.EASE_IN_QUAD, 0)]
    [InlineData(EEASE_TYPE.EASE_INOUT_BOUNCE, 23)]
    [InlineData(EEASE_TYPE.EASE_IN_BACK, 24)]
    [InlineData(EEASE_TYPE.EASE_INOUT_ELASTIC, 29)]
    [InlineData(EEASE_TYPE.PUNCH, 30)]
    [InlineData(EEASE_TYPE.LINEAR, 31)]
    [InlineData(EEASE_TYPE.SPRING, 32)]
    public void CurveNumbers_FollowTheFixedOrder(EEASE_TYPE type, int number) => Assert.Equal(number, (int)type);

    /// <summary>
    /// The values -1 and 33 lie just outside the range 0 to 32. The result is a plain zero, not the
    /// start value 2, so it cannot be mistaken for a curve that has not moved yet.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(33)]
    [InlineData(1000)]
    public void AValueOutsideTheEnumeration_GivesZero(int type) =>
        Assert.Equal(0f, SystemManager.EaseMethod((EEASE_TYPE)type, 2, 6, 0.5f));

    /// <summary>
    /// From 350 to 10 the plain difference is -340, so the turn goes +20 instead and the midpoint
    /// is 360, which is not wrapped back to 0. From 10 to 350 it goes -20, giving 5 at a quarter
    /// and 0 at half. An exact half turn, 180 to 0, takes the plain difference and passes through
    /// 90.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0.5, 45)]
    [InlineData(350, 10, 0.5, 360)]
    [InlineData(10, 350, 0.5, 0)]
    [InlineData(10, 350, 0.25, 5)]
    [InlineData(180, 0, 0.5, 90)]
    public void CircularLinear_TurnsTheShorterWayAround(float start, float end, float value, float expected) =>
        Assert.Equal(expected, SystemManager.CircularLinear(start, end, value), Tolerance);

    // EASE_INOUT_QUAD → EaseInOutQuad, PUNCH → Punch.
    private static Func<float, float, float, float> SingleCurve(EEASE_TYPE type)
    {
        // INOUT is a single part without an underscore, so it needs its own case: the general rule
        // would give "Inout", and the method lookup is case-sensitive.
        var name = string.Concat(type.ToString().Split('_').Select(part => part switch
        {
            "INOUT" => "InOut",
            _ => part[..1] + part[1..].ToLowerInvariant(),
        }));
        // The exact parameter types select the three-float overload. A curve without a matching
        // method fails with its derived name in the message, which points to the naming rule or to
        // the missing method.
        var method = typeof(SystemManager).GetMethod(name, BindingFlags.Public | BindingFlags.Static, [typeof(float), typeof(float), typeof(float)])
                     ?? throw new InvalidOperationException($"no single curve {name}");
        // The methods are static, so the delegate needs no target object.
        return method.CreateDelegate<Func<float, float, float, float>>();
    }
}
