/*
 * Checks how InputPC turns mouse and keyboard state into the same gestures that touches raise. The
 * hub runs its own processor, so these tests build an InputPC and poll it by hand through
 * MouseFrame. It remembers the drag, the pinch anchor and the current swipe leg between polls, so
 * the calls within a test form one continuous sequence.
 */
using System.Numerics;
using Plax.Engine.Input;
using Plax.Shell.Input;

namespace Plax.Tests.Shell.Input;

public class InputPCTests : InputTest
{
    private readonly InputPC _pc;

    /// <summary>
    /// The base constructor runs first, so the recorders are already subscribed when the processor
    /// is created.
    /// </summary>
    public InputPCTests() => _pc = new InputPC(Runtime);

    // Runs a frame with the mouse at a point, then lets the mouse processor poll it.
    private string[] MouseFrame(float x, float y, MouseButton? press = null, MouseButton? release = null, Key? keyDown = null, Key? keyUp = null)
    {
        var mouse = Runtime.Service<Mouse>();
        var keys = Runtime.Service<Keyboard>();
        mouse.MoveTo(new Vector2(x, y));
        if (press is { } p) mouse.Press(p);
        if (release is { } r) mouse.Release(r);
        if (keyDown is { } d) keys.Press(d);
        if (keyUp is { } u) keys.Release(u);
        Events.Clear();
        // The devices are set before the step and polled after it, so a press or release counts in
        // the very frame it is passed to. A button or key stays down until a later call releases
        // it.
        Runtime.Step(Dt);
        _pc.ProcessInput();
        return Events.ToArray();
    }

    [Theory]
    [InlineData(Key.LeftArrow, "swipe LEFT release 0,0->-1,0")]
    [InlineData(Key.RightArrow, "swipe RIGHT release 0,0->1,0")]
    [InlineData(Key.UpArrow, "swipe UP release 0,0->0,1")]
    [InlineData(Key.DownArrow, "swipe DOWN release 0,0->0,-1")]
    public void An_arrow_key_swipes_by_one_unit(Key key, string swipe)
    {
        Assert.Equal(new[] { swipe }, MouseFrame(0, 0, keyDown: key));
        // The duration is a fixed 1, not the 0.1 of the frame.
        Assert.Equal(1f, Swipes.Single().DeltaTime);
    }

    [Fact]
    public void The_left_button_is_finger_9999_that_moves_before_it_swipes()
    {
        Assert.Equal(new[] { "press 9999 100,500" }, MouseFrame(100, 500, press: MouseButton.Left));
        Assert.Equal(new[] { "move 9999 100,500->160,500" }, MouseFrame(160, 500));
        Assert.Empty(MouseFrame(160, 500));
        // Turning from right to down ends the first leg at 160,500 and raises it at once. The next
        // leg starts at 160,400, as the release swipe below shows.
        Assert.Equal(new[] { "move 9999 160,500->160,400", "swipe RIGHT moving 100,500->160,500" }, MouseFrame(160, 400));
        Assert.Equal(new[] { "swipe DOWN release 160,400->160,340", "release 9999 160,400->160,340 swiped" }, MouseFrame(160, 340, release: MouseButton.Left));
    }

    [Fact]
    public void F5_pinches_the_pointer_around_the_anchor_where_it_went_down()
    {
        MouseFrame(500, 500, keyDown: Key.F5); // the anchor
        Assert.Equal(new[] { "press 9999 600,500" }, MouseFrame(600, 500, press: MouseButton.Left));
        Assert.Equal(new[] { "pinch 9999,9998 500,500->500,500 600,500->650,500 init 100" }, MouseFrame(650, 500));
        // The frame that releases F5 still pinches; plain moves resume with the next one.
        Assert.Equal(new[] { "pinch 9999,9998 500,500->500,500 650,500->660,500 init 100" }, MouseFrame(660, 500, keyUp: Key.F5));
        Assert.Equal(new[] { "move 9999 660,500->700,500" }, MouseFrame(700, 500));
    }

    [Fact]
    public void F5_pressed_during_a_drag_pinches_around_where_the_button_went_down()
    {
        Assert.Equal(new[] { "press 9999 600,500" }, MouseFrame(600, 500, press: MouseButton.Left));
        Assert.Equal(new[] { "move 9999 600,500->650,500" }, MouseFrame(650, 500));
        // The anchor is the press point, 600, not the pointer's place when F5 went down, so init
        // is 700 - 600 = 100.
        Assert.Equal(new[] { "pinch 9999,9998 600,500->600,500 650,500->700,500 init 100" }, MouseFrame(700, 500, keyDown: Key.F5));
        Assert.Equal(new[] { "pinch 9999,9998 600,500->600,500 700,500->720,500 init 100" }, MouseFrame(720, 500));
        Assert.Equal(new[] { "pinch 9999,9998 600,500->600,500 720,500->730,500 init 100" }, MouseFrame(730, 500, keyUp: Key.F5));
        Assert.Equal(new[] { "move 9999 730,500->760,500" }, MouseFrame(760, 500));
    }
}
