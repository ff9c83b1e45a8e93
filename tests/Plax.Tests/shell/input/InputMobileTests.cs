/*
 * Feeds frames of touches to the hub and compares the gesture lines it raises, order included. One
 * finger at a time holds the swipe role: it alone swipes and raises pinches, while other fingers
 * only press, move and release. The role, each finger's last handled position and the pinch's
 * starting distance carry over between frames, so the setup frames matter as much as the asserted
 * one. The order of touches within a frame matters too, since it decides which touches are handled
 * first and whether a pinch starts.
 */
namespace Plax.Tests.Shell.Input;

public class InputMobileTests : InputTest
{
    [Fact]
    public void Two_fingers_down_in_one_frame_are_both_pressed_and_the_first_one_pinches()
    {
        Assert.Equal(new[] { "press 0 100,500", "press 1 300,500" }, EventsOf(Began(0, 100, 500), Began(1, 300, 500)));

        // Only the swipe finger (the first) raises the pinch, and then no move of its own.
        Assert.Equal(new[] { "pinch 0,1 100,500->80,500 300,500->300,500 init 200" }, EventsOf(Moved(0, 80, 500), Still(1, 300, 500)));
        Assert.Equal(new[] { "move 1 300,500->330,500" }, EventsOf(Still(0, 80, 500), Moved(1, 330, 500)));
        // Finger 1 stands still here, yet its half reads 300 to 330: a pinch repeats the second
        // finger's last handled step. The init value stays at 200, the distance when the pinch
        // began (300 - 100), although the fingers are now further apart.
        Assert.Equal(new[] { "pinch 0,1 80,500->60,500 300,500->330,500 init 200" }, EventsOf(Moved(0, 60, 500), Still(1, 330, 500)));
        Assert.Empty(Swipes);
    }

    /// <summary>
    /// List position decides, not which finger is newer: finger 5 pinches when it is second in the
    /// frame it begins in. Listed first, it leaves finger 0 with plain moves. The init of 300 is
    /// 400 - 100.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "pinch 0,5 100,500->160,500 400,500->400,500 init 300" })]
    [InlineData(false, new[] { "move 0 100,500->160,500" })]
    public void A_later_finger_starts_a_pinch_only_at_index_one_of_two_touches(bool listedSecond, string[] onNextMove)
    {
        Frame(Began(0, 100, 500));
        Frame(listedSecond ? [Still(0, 100, 500), Began(5, 400, 500)] : [Began(5, 400, 500), Still(0, 100, 500)]);

        Assert.Equal(onNextMove, EventsOf(listedSecond ? [Moved(0, 160, 500), Still(5, 400, 500)] : [Still(5, 400, 500), Moved(0, 160, 500)]));
    }

    [Fact]
    public void Every_finger_times_its_moves_from_the_swipe_fingers_press()
    {
        Frame(Began(0, 100, 500));
        Frame(Began(5, 400, 500), Still(0, 100, 500)); // listed first: no pinch
        Frame(Still(5, 400, 500), Still(0, 100, 500));

        Assert.Equal(new[] { "move 5 400,500->460,500" }, EventsOf(Moved(5, 460, 500), Still(0, 100, 500)));
        // Three frames after finger 0 went down, though finger 5 has been down for two.
        Assert.Equal(3 * Dt, Moves.Single().DeltaTime, 4);
    }

    [Fact]
    public void A_third_finger_ends_the_pinch()
    {
        // These two could pinch, but the next frame lists three touches, so finger 0's drag comes
        // out as a plain move. The press precedes it because finger 2 is listed earlier.
        Frame(Began(0, 100, 500), Began(1, 300, 500));
        Assert.Equal(new[] { "press 2 900,900", "move 0 100,500->140,500" }, EventsOf(Still(1, 300, 500), Began(2, 900, 900), Moved(0, 140, 500)));
    }

    [Fact]
    public void The_swipe_finger_swipes_before_its_release()
    {
        Frame(Began(0, 100, 500));
        Frame(Moved(0, 200, 500));
        // The swipe spans the whole drag from the press at 100, while the release starts from the
        // last handled position, 200.
        Assert.Equal(new[] { "swipe RIGHT release 100,500->200,500", "release 0 200,500->200,500 swiped" }, EventsOf(Ended(0, 200, 500)));
    }

    [Fact]
    public void Lifting_the_swipe_finger_during_a_pinch_raises_no_swipe()
    {
        Frame(Began(0, 100, 500), Began(1, 300, 500));
        // A drag of 100 px would be long enough to swipe, as the test above shows, but here it is
        // spent on the pinch.
        Frame(Moved(0, 0, 500), Still(1, 300, 500));

        Assert.Equal(new[] { "release 0 0,500->0,500" }, EventsOf(Ended(0, 0, 500), Still(1, 300, 500)));
        // One finger left: no pinch, no swipe finger, only moves and its release.
        Assert.Equal(new[] { "move 1 300,500->400,500" }, EventsOf(Moved(1, 400, 500)));
        Assert.Equal(new[] { "release 1 400,500->500,500" }, EventsOf(Ended(1, 500, 500)));
        Assert.Empty(Swipes);
    }

    [Fact]
    public void A_cancelled_touch_is_released_like_a_lifted_one()
    {
        Frame(Began(0, 100, 500));
        Frame(Moved(0, 100, 420));
        Assert.Equal(new[] { "swipe DOWN release 100,500->100,420", "release 0 100,420->100,420 swiped" }, EventsOf(Cancelled(0, 100, 420)));
    }

    [Fact]
    public void Releasing_another_finger_leaves_the_swipe_in_progress_alone()
    {
        Frame(Began(0, 100, 500), Began(1, 300, 500));
        Frame(Still(0, 100, 500), Still(1, 300, 500));
        // Finger 1's release ends the pinch, and finger 0 keeps the swipe role with its start
        // still at 100,500.
        Assert.Equal(new[] { "release 1 300,500->900,500" }, EventsOf(Still(0, 100, 500), Ended(1, 900, 500)));

        Frame(Moved(0, 130, 500));
        // The moved frame runs before the ended one, and each EventsOf call returns its own array,
        // so the second call's clearing loses nothing. Move lines are filtered out because only
        // the swipe and the release matter here.
        Assert.Equal(new[] { "swipe RIGHT release 100,500->160,500", "release 0 160,500->160,500 swiped" }, EventsOf(Moved(0, 160, 500)).Concat(EventsOf(Ended(0, 160, 500))).Where(e => !e.StartsWith("move", StringComparison.Ordinal)));
    }

    [Fact]
    public void After_the_swipe_finger_lifts_only_a_new_touch_takes_its_place()
    {
        Frame(Began(0, 100, 500), Began(1, 300, 500));
        Frame(Ended(0, 100, 500), Still(1, 300, 500));
        Frame(Moved(1, 300, 300));
        Frame(Moved(1, 300, 100)); // a long drag down: finger 1 is no swipe finger
        Assert.Empty(Swipes);

        Frame(Still(1, 300, 100), Began(2, 600, 500));
        Frame(Still(1, 300, 100), Moved(2, 700, 500)); // finger 2 took the swipe (and pinches with finger 1)
        // The init is the distance from 300,100 to 600,500: legs of 300 and 400 give 500. Finger
        // 1's half again shows its last handled step, from 300 to 100.
        Assert.Equal("pinch 1,2 300,300->300,100 600,500->700,500 init 500", Events[^1]);
    }

    // The device may report a move whose position did not change, or a pinch step, before other
    // touches of the same frame: those touches' presses and releases must not be lost.
    public static TheoryData<string, Plax.Engine.Input.Touch[], string[]> FramesAfterAnUnmovedMove => new()
    {
        { "a release after an unmoved move", [Moved(0, 100, 500), Ended(1, 300, 500)], ["release 1 300,500->300,500"] },
        { "a cancel after a pinch step", [Moved(0, 50, 500), Cancelled(1, 300, 500)], ["pinch 0,1 100,500->50,500 300,500->300,500 init 200", "release 1 300,500->300,500"] },
        { "later moves are skipped after an unmoved move", [Moved(0, 100, 500), Moved(1, 350, 500)], [] },
        { "later moves are skipped after a pinch step", [Moved(0, 50, 500), Moved(1, 350, 500)], ["pinch 0,1 100,500->50,500 300,500->300,500 init 200"] },
    };

    /// <summary>
    /// An unmoved move or a pinch step ends move handling for that frame, but presses and releases
    /// further down the list still go through. The name is passed on as the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(FramesAfterAnUnmovedMove))]
    public void Touches_after_an_unmoved_move_or_a_pinch_step_are_still_pressed_and_released(string name, Plax.Engine.Input.Touch[] frame, string[] events)
    {
        Frame(Began(0, 100, 500), Began(1, 300, 500));
        Assert.True(events.SequenceEqual(EventsOf(frame)), name);
    }

    [Fact]
    public void A_finger_that_begins_after_an_unmoved_move_is_pressed_and_pinches()
    {
        Frame(Began(0, 100, 500));
        // Finger 0's unmoved move adds no line, and finger 1, second of two touches, still starts
        // a pinch with init 400 - 100 = 300.
        Assert.Equal(new[] { "press 1 400,500" }, EventsOf(Moved(0, 100, 500), Began(1, 400, 500)));
        Assert.Equal(new[] { "pinch 0,1 100,500->120,500 400,500->400,500 init 300" }, EventsOf(Moved(0, 120, 500), Still(1, 400, 500)));
    }

    [Fact]
    public void A_skipped_move_is_taken_up_from_the_fingers_last_handled_position()
    {
        Frame(Began(0, 100, 500), Began(1, 300, 500));
        Frame(Moved(0, 100, 500), Moved(1, 350, 500)); // skipped
        Frame(Still(0, 100, 500), Moved(1, 380, 500));
        // The move starts at 300, the press position, not at the skipped 350, so the full 80 px
        // are reported.
        Assert.Equal("move 1 300,500->380,500", Events[^1]);
    }
}
