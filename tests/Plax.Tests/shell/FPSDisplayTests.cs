/*
 * Feeds FPSDisplay frames of chosen lengths and checks its text, its running sums and the low-rate
 * notice. Each counted frame adds its whole-number rate to a sum; SetAverage divides that sum by
 * the frame count, clears both and raises the static event when the result is below 15.
 */
using Plax.Engine.Core;
using Plax.Engine.Ui;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Shell;

public class FPSDisplayTests : ModuleTest
{
    private int _lowNotices;

    private FPSDisplay Display(bool withText = true)
    {
        var obj = new SceneObject("FPSDisplay");
        // The text is optional here because a display without one removes its own object, which
        // the last test relies on.
        if (withText) obj.AddComponent<Text>();
        var display = obj.AddComponent<FPSDisplay>();
        FPSDisplay.EventLowFPSTrigger += () => _lowNotices++;
        return display;
    }

    [Fact]
    public void Frames_of_a_thirtieth_of_a_second_show_29_and_average_29_without_a_notice()
    {
        var display = Display();
        var text = display.GetComponent<Text>()!;

        Runtime.Step(1f / 30f);
        // 1 / (1/30) in single precision is just under 30.
        Assert.Equal("Curr: 29 FPS\nAvg: 0 FPS", text.text);

        Runtime.Until(() => display.avgFrameRate > 0, "no frame rate was measured", maxFrames: 100);
        // Each frame counts as 29, since the fraction is cut off before summing, and taking the
        // average resets the frame count.
        Assert.Equal(29f, display.avgFrameRate);
        Assert.Equal(0, display.accumulatedFrames);
        Runtime.Step(1f / 30f);
        Assert.Equal("Curr: 29 FPS\nAvg: 29 FPS", text.text);
        Assert.Equal(0, _lowNotices);
    }

    /// <summary>
    /// Integer division decides the notice: 599 / 40 is 14.975 but counts as 14, below 15, while
    /// 600 / 40 is exactly 15 and stays silent. No frames at all give an average of 0, with a
    /// notice and no division error.
    /// </summary>
    [Theory]
    [InlineData(590, 40, 14f, 1)]
    [InlineData(600, 40, 15f, 0)]
    [InlineData(599, 40, 14f, 1)]
    [InlineData(0, 0, 0f, 1)]
    public void The_average_is_the_integer_division_of_the_sum_and_one_below_the_trigger_raises_the_notice(int sum, int frames, float average, int notices)
    {
        var display = Display();
        Runtime.Step(0f);
        display.accumulatedFrameRate = sum;
        display.accumulatedFrames = frames;

        display.SetAverage();

        Assert.Equal(average, display.avgFrameRate);
        Assert.Equal(notices, _lowNotices);
        Assert.Equal((0, 0), (display.accumulatedFrameRate, display.accumulatedFrames));
    }

    [Fact]
    public void A_slow_device_is_noticed_every_averaging_period_and_not_after_the_display_is_disabled()
    {
        var display = Display();

        // Ten frames a second for three seconds: an average of 9 or 10, below the trigger of 15.
        Runtime.StepFrames(30, 0.1f);
        Assert.Equal(1, _lowNotices);
        Assert.InRange(display.avgFrameRate, 9f, 10f);

        display.Enabled = false;
        // Six more seconds would be enough for further averages if the disabled display still
        // counted.
        Runtime.StepFrames(60, 0.1f);
        Assert.Equal(1, _lowNotices);
    }

    /// <summary>
    /// A rate cannot be computed from a zero frame time, so such frames must leave both the sum and
    /// the count as the one real frame set them.
    /// </summary>
    [Fact]
    public void A_frame_of_no_time_is_not_counted()
    {
        var display = Display();
        Runtime.Step(1f / 30f);

        Runtime.StepFrames(3, 0f);

        Assert.Equal(1, display.accumulatedFrames);
        Assert.Equal(29, display.accumulatedFrameRate);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_display_without_a_text_removes_its_object()
    {
        var display = Display(withText: false);

        Runtime.Step(1f / 30f);

        Assert.True(display.SceneObject.IsDestroyed);
        Assert.Null(Runtime.FindByName("FPSDisplay"));
        Assert.Empty(Logs.Errors);
    }
}
