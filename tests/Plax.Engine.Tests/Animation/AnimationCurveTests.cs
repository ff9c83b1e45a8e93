/*
 * Checks the value an animation curve gives inside, before and after its keys under each wrap
 * mode. The theories share one ramp with a span of 2 s, and set only the side under test to the
 * mode in question while the other side clamps.
 */
using Plax.Engine.Animation;

namespace Plax.Engine.Tests.Animation;

public class AnimationCurveTests
{
    // Rises from 0 at 1 s to 10 at 3 s.
    private static AnimationCurve Ramp(CurveWrapMode pre, CurveWrapMode post) =>
        new((1f, 0f), (3f, 10f)) { preWrapMode = pre, postWrapMode = post };

    /// <summary>
    /// Loop takes off whole spans: 6.5 s less two spans is 2.5 s, which reads 7.5. PingPong turns
    /// round at the last key: 3.5 s is 0.5 s past it and reads as 2.5 s, again 7.5.
    /// </summary>
    [Theory]
    [InlineData(CurveWrapMode.Clamp, 2f, 5f)]
    [InlineData(CurveWrapMode.Clamp, 7f, 10f)]
    [InlineData(CurveWrapMode.Loop, 3.5f, 2.5f)]
    [InlineData(CurveWrapMode.Loop, 5f, 0f)] // two whole spans on: back at the first key
    [InlineData(CurveWrapMode.Loop, 6.5f, 7.5f)]
    [InlineData(CurveWrapMode.PingPong, 3.5f, 7.5f)] // on the way back
    [InlineData(CurveWrapMode.PingPong, 5f, 0f)]
    [InlineData(CurveWrapMode.PingPong, 6f, 5f)]
    public void After_the_last_key_the_post_wrap_mode_holds_repeats_or_reflects(CurveWrapMode mode, float time, float expected) =>
        Assert.Equal(expected, Ramp(CurveWrapMode.Clamp, mode).Evaluate(time), 4);

    /// <summary>
    /// Loop reads 0.5 s as 2.5 s, one span later, while PingPong mirrors it about the first key to
    /// 1.5 s.
    /// </summary>
    [Theory]
    [InlineData(CurveWrapMode.Clamp, 0f, 0f)]
    [InlineData(CurveWrapMode.Loop, 0.5f, 7.5f)]
    [InlineData(CurveWrapMode.PingPong, 0.5f, 2.5f)]
    public void Before_the_first_key_the_pre_wrap_mode_applies(CurveWrapMode mode, float time, float expected) =>
        Assert.Equal(expected, Ramp(mode, CurveWrapMode.Clamp).Evaluate(time), 4);

    [Fact]
    public void A_single_key_curve_reads_its_value_everywhere_whatever_the_wrap_mode()
    {
        // One key gives a span of zero length, which leaves nothing to repeat or reflect.
        var curve = new AnimationCurve((2f, 4f)) { preWrapMode = CurveWrapMode.Loop, postWrapMode = CurveWrapMode.PingPong };
        Assert.Equal(4f, curve.Evaluate(-10f));
        Assert.Equal(4f, curve.Evaluate(10f));
    }
}
