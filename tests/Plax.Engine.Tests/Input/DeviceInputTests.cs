/*
 * Drives the touch screen, keyboard, mouse and gyroscope services through a headless run of
 * frames. Each test builds its own TestRuntime, reports input to a device service, calls Step and
 * then reads the device state. A report changes nothing readable until the next Step, so the order
 * of reports, steps and reads is what is under test.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Input;

namespace Plax.Engine.Tests.Input;

public class DeviceInputTests
{
    [Fact]
    public void Reported_touches_are_listed_in_their_frame_in_device_order_and_an_ended_touch_only_in_its_end_frame()
    {
        using var t = new TestRuntime();
        var recorder = new SceneObject("recorder").AddComponent<TouchRecorder>();
        var screen = t.Runtime.Service<TouchScreen>();
        t.Runtime.Step(0.1f); // the recorder starts

        screen.Report(new Touch(3, new Vector2(10, 20), TouchPhase.Began), new Touch(1, new Vector2(30, 40), TouchPhase.Began));
        t.Runtime.Step(0.1f);
        // Finger 3 is reported before finger 1 here as well, and the expected text lists them in
        // that same order.
        screen.Report(3, TouchPhase.Ended, new Vector2(11, 21));
        screen.Report(1, TouchPhase.Moved, new Vector2(30, 40));
        t.Runtime.Step(0.1f);
        screen.Report(1, TouchPhase.Cancelled, new Vector2(30, 40));
        t.Runtime.Step(0.1f);
        t.Runtime.Step(0.1f);

        // One entry per Step: the leading "-" is the warm-up step, and the closing "-" shows that
        // a cancelled touch is gone one frame later.
        Assert.Equal(new[] { "-", "3 Began 10,20 | 1 Began 30,40", "3 Ended 11,21 | 1 Moved 30,40", "1 Cancelled 30,40", "-" }, recorder.Frames);
    }

    [Fact]
    public void A_key_goes_down_is_held_and_goes_up_in_the_frames_it_was_reported()
    {
        using var t = new TestRuntime();
        var keys = t.Runtime.Service<Keyboard>();
        var seen = new List<string>();
        void Frame()
        {
            t.Runtime.Step(0.1f);
            seen.Add($"{keys.WentDown(Key.Escape)} {keys.IsHeld(Key.Escape)} {keys.WentUp(Key.Escape)}");
        }

        keys.Press(Key.Escape);
        Frame();
        Frame();
        keys.Press(Key.Escape); // already held: no second "down"
        Frame();
        // The release shows in the fourth frame only as "went up", with held already false; the
        // fifth frame has neither.
        keys.Release(Key.Escape);
        Frame();
        Frame();

        Assert.Equal(new[] { "True True False", "False True False", "False True False", "False False True", "False False False" }, seen);
    }

    [Fact]
    public void Mouse_and_gyroscope_reports_take_effect_in_the_coming_frame()
    {
        using var t = new TestRuntime();
        var mouse = t.Runtime.Service<Mouse>();
        var gyro = t.Runtime.Service<Gyroscope>();
        Assert.True(gyro.IsPresent);
        Assert.Equal(Gyroscope.UprightAttitude(0), gyro.Attitude);

        mouse.MoveTo(new Vector2(5, 6));
        mouse.Press(MouseButton.Left);
        gyro.ReportPresent(false);
        gyro.ReportAttitude(Quaternion.Identity);
        gyro.ReportRotationRate(new Vector3(1, 2, 3));
        // Read before any Step, the devices must still give their old state although the reports
        // are already in.
        Assert.Equal(Vector2.Zero, mouse.Position);
        Assert.True(gyro.IsPresent);

        t.Runtime.Step(0.1f);
        Assert.Equal(new Vector2(5, 6), mouse.Position);
        Assert.True(mouse.WentDown(MouseButton.Left) && mouse.IsHeld(MouseButton.Left));
        Assert.False(gyro.IsPresent);
        Assert.Equal(Quaternion.Identity, gyro.Attitude);
        Assert.Equal(new Vector3(1, 2, 3), gyro.RotationRateUnbiased);

        // A step without new reports clears the "went down" edge but leaves the last rotation rate
        // standing.
        t.Runtime.Step(0.1f);
        Assert.False(mouse.WentDown(MouseButton.Left));
        Assert.Equal(new Vector3(1, 2, 3), gyro.RotationRateUnbiased);
    }
}
