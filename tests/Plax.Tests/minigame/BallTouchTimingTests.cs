/*
 * Pins down when a tap counts as a hit, a miss or nothing, and what the game does with touches
 * nobody taps. A test builds a manager with chosen loop length and touch times, adds the player,
 * starts the game, and then either places the clip at an exact time or lets frames run through the
 * intro. Short loops of 1 s make the distances to a touch easy to read. The outcome is read from
 * the score, the game state and the touch events, and in places from the log or the tap button.
 * The intro pauses the state machine, so tests that play on from it must tap once to resume.
 */
using Plax.Scenes;
using static Plax.Minigame.MinigameManager;

namespace Plax.Tests.Minigame;

public class BallTouchTimingTests : MinigameTest
{
    // Loops of 1 s with one touch at 0.5: the closing touch is at 1.
    private void StartInLoop(float clipTime)
    {
        AddManager(loopLength: 1f, touchTimes: [0.5f]);
        AddPlayer();
        StartGame();
        PlayAt("Foot_Loop", clipTime);
    }

    /// <summary>
    /// The window is 0.15 s to either side of the touch at 0.5, with its edge outside: a tap at
    /// 0.35 is exactly 0.15 early and loses, while one at 0.351 hits.
    /// </summary>
    [Theory]
    [InlineData(0.35f, false)]
    [InlineData(0.351f, true)]
    [InlineData(0.649f, true)]
    [InlineData(0.651f, false)]
    public void A_tap_scores_only_strictly_inside_the_window_around_the_next_touch(float tapAt, bool hit)
    {
        StartInLoop(tapAt);
        Assert.Equal(E_GAME_STATE.RUNNING, Manager.GameState);

        Tap();

        Assert.Equal(hit ? 1 : 0, Manager.Score);
        Assert.Equal(hit, Manager.GameIsRunning);
        Assert.Equal(hit ? E_GAME_STATE.RUNNING : E_GAME_STATE.LOSE, Manager.GameState);
        Assert.Equal(hit, Manager.animationBallTouchEvents[0].userHitTouch);
    }

    /// <summary>
    /// Without a tap the edge still belongs to the player: at 0.65 the touch is exactly 0.15 past
    /// and the game goes on, at 0.651 it is lost.
    /// </summary>
    [Theory]
    [InlineData(0.65f, true)]
    [InlineData(0.651f, false)]
    public void A_touch_passed_by_more_than_the_window_ends_the_game_once_cues_run(float clipTime, bool stillRunning)
    {
        AddManager(loopLength: 1f, touchTimes: [0.5f]);
        AddPlayer();
        StartGame();
        Frame(0.8f); // game time past 0.75 s while the intro plays, before its pause
        PlayAt("Foot_Loop", clipTime);

        Assert.Equal(stillRunning, Manager.GameIsRunning);
        // The loss is logged with the same wording as a wrong tap, although no tap was made here.
        if (!stillRunning) Assert.Contains(Logs.Messages, m => m.StartsWith("LOST GAME! User Tap in wrong time!: ", StringComparison.Ordinal));
    }

    [Fact]
    public void No_cue_and_no_passed_touch_loss_before_three_quarters_of_a_second()
    {
        // The touch at 0.5 is already 0.4 s past, far outside the window. The game survives
        // because no long frame has run first, unlike in the test above, so the game time is still
        // short of 0.75 s.
        StartInLoop(0.9f);

        Assert.True(Manager.GameIsRunning);
    }

    [Fact]
    public void Two_taps_in_one_window_hit_the_touch_then_lose_on_the_following_one()
    {
        // The first tap is 0.05 from the touch at 0.5 and scores. That touch is then used up, so
        // the second tap is judged against the closing touch at 1, which is 0.55 away, and loses.
        StartInLoop(0.45f);

        Tap();
        Tap();

        Assert.Equal(1, Manager.Score);
        Assert.False(Manager.GameIsRunning);
        Assert.Equal(E_GAME_STATE.LOSE, Manager.GameState);
    }

    // Loops of 1 s with touches at 0 and 0.5: every touch of one loop hit, the closing one at 0.95.
    private void HitWholeLoop()
    {
        AddManager(loopLength: 1f, touchTimes: [0f, 0.5f]);
        AddPlayer();
        StartGame();
        HitEveryTouchOfTheFootLoop();
    }

    // A second tap right after the closing touch has nothing left to hit and loses, as the same second tap
    // just after the loop boundary does.
    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.1f)]
    public void A_double_tap_around_the_loop_boundary_never_scores_twice(float later)
    {
        HitWholeLoop();
        // Three hits come from two configured touches, because the closing touch at the end of the
        // loop counts as one of its own.
        Assert.Equal(3, Manager.Score);

        // From 0.95 the two cases land on either side of the boundary: 0.02 leads to 0.97 in the
        // same loop, 0.1 to 0.05 in the next one, where the touch at 0 would be within reach if it
        // were not already marked as hit.
        Advance(later);
        Tap();

        Assert.Equal(3, Manager.Score);
        Assert.False(Manager.GameIsRunning);
        Assert.True(Manager.animationBallTouchEvents[0].userHitTouch);
    }

    [Fact]
    public void A_hit_closing_touch_carries_over_as_the_first_touch_of_the_next_loop()
    {
        HitWholeLoop();

        Advance(0.1f);

        Assert.True(Manager.GameIsRunning);
        // The closing touch of one loop and the touch at 0 of the next are the same moment. The
        // new list therefore starts with a hit, and the next target is the second entry, at 0.5.
        Assert.Equal([true, false, false], Manager.animationBallTouchEvents.Select(e => e.userHitTouch));
        Assert.Same(Manager.animationBallTouchEvents[1], Manager.NextBallTouchEvent);
    }

    [Fact]
    public void In_the_intro_a_wrong_tap_is_ignored_and_the_pause_resumes_where_it_stopped()
    {
        AddManager();
        AddPlayer();
        StartGame();
        Assert.Equal(E_GAME_STATE.INTRO, Manager.GameState);
        Assert.Single(Manager.animationBallTouchEvents);
        // The intro has one touch only, at its very end, so a tap near the start is far from it.
        Assert.Equal(MinigameAnimations.IntroLength, Manager.animationBallTouchEvents[0].time);

        Tap(0.1f);
        Assert.True(Manager.GameIsRunning);
        Assert.Equal(0, Manager.Score);

        Frame(1.0f); // past the ball-on-foot event
        // The pause is made by switching the state machine off, which is why the two half-second
        // frames below leave its normalised time unchanged.
        Assert.False(StateMachine.Enabled);
        var paused = StateMachine.GetCurrentStateInfo(0).NormalizedTime;
        Frame(0.5f);
        Frame(0.5f);
        Assert.Equal(paused, StateMachine.GetCurrentStateInfo(0).NormalizedTime);
        Assert.True(Ui.minigameTapButtonText!.ActiveSelf);

        Tap(0f);
        Assert.True(StateMachine.Enabled);
        Frame(0.1f);
        // Still the same state with a later time: resuming neither restarts the intro nor skips to
        // the loop.
        Assert.Equal("Minigame_Intro", StateMachine.GetCurrentStateInfo(0).Name);
        Assert.True(StateMachine.GetCurrentStateInfo(0).NormalizedTime > paused);
    }

    [Fact]
    public void Letting_the_intro_end_pass_ends_the_game()
    {
        AddManager();
        AddPlayer();
        StartGame();
        Frame(1.1f);
        Tap(0f); // resume after the pause
        // The limit of 30 frames, 3 s in total, keeps the test from hanging if the game never
        // ends. The score of 0 below shows that the resuming tap did not count as a hit.
        for (var i = 0; i < 30 && Manager.GameIsRunning; i++) Frame(0.1f);

        Assert.False(Manager.GameIsRunning);
        Assert.Equal(0, Manager.Score);
    }

    [Fact]
    public void The_speed_grows_by_a_hundredth_per_second_of_game()
    {
        // The debug switch keeps the game alive through 10 s in which nobody taps, and the score
        // still rises.
        AddManager(configure: m => m.debug_keepAnimationRunningWithoutUserTouching = true);
        AddPlayer();
        StartGame();
        Frame(1.1f);
        Tap(0f);
        var speedAtResume = Manager.AnimatorSpeed;

        for (var i = 0; i < 100; i++) Frame(0.1f);

        Assert.True(Manager.GameIsRunning);
        // 100 frames of 0.1 s are 10 s, and 10 × 0.01 gives the expected 0.1. The comparison is to
        // three decimals because the time is summed up in floats.
        Assert.Equal(speedAtResume + 0.1f, Manager.AnimatorSpeed, 3);
        Assert.Equal(Manager.AnimatorSpeed, StateMachine.speed);
        Assert.True(Manager.Score > 0);
    }

    [Fact]
    public void The_loop_choice_never_repeats_and_the_first_after_the_intro_is_knee_or_head()
    {
        AddManager(configure: m => m.debug_keepAnimationRunningWithoutUserTouching = true);
        AddPlayer();
        StartGame();
        Frame(1.1f);
        Tap(0f);
        Runtime.StepFrames(400, 0.05f);

        // Every entry of a loop state, repeated ones included: the controller logs the clip of each.
        var loops = Logs.Messages.Where(m => m.StartsWith("_currentClipPlaying: ", StringComparison.Ordinal) && m.EndsWith("_Loop", StringComparison.Ordinal))
            .Select(m => m["_currentClipPlaying: ".Length..]).ToList();

        Assert.Equal("Foot_Loop", loops[0]);
        Assert.Contains(loops[1], new[] { "Knee_Loop", "Head_Loop" });
        Assert.True(loops.Count > 5);
        // Pairs each loop with the one after it, so a single immediate repeat fails the test; the
        // same loop may come back later.
        Assert.All(loops.Zip(loops.Skip(1)), p => Assert.NotEqual(p.First, p.Second));
    }

    [Fact]
    public void The_hint_shows_just_before_the_touch_and_the_ring_aims_at_its_ball_position()
    {
        AddManager(loopLength: 1f, touchTimes: [0.5f]);
        AddPlayer();
        StartGame();
        Frame(0.8f);
        // At 0.2 the touch is still 0.3 s away and the hint stays hidden; at 0.4 it is 0.1 s away
        // and the hint is shown.
        PlayAt("Foot_Loop", 0.2f);
        Assert.False(Ui.minigameTapButtonText!.ActiveSelf);

        PlayAt("Foot_Loop", 0.4f);

        Assert.True(Ui.minigameTapButtonText.ActiveSelf);
        Assert.Equal(Manager.NextBallTouchEvent!.ballPosition, Ui.minigameBallTiming!.TargetPosition);
    }

    [Fact]
    public void The_tap_button_follows_the_touches_for_ten_seconds_of_game_and_then_fades_away()
    {
        AddManager(configure: m => m.debug_keepAnimationRunningWithoutUserTouching = true);
        AddPlayer();
        StartGame();
        Frame(1.1f);
        Tap(0f);
        var tapButton = Ui.minigameTapButtonContainer!.GetComponent<Engine.Animation.Animator>()!;
        var fading = new List<bool>();
        for (var i = 0; i < 100; i++)
        {
            Frame(0.1f);
            fading.Add(tapButton.GetBool("TapButtonFadeAway"));
        }

        // Game time stands still while the intro is paused, including the frame that paused it: it reaches
        // 10 s in the hundredth frame of 0.1 s after the resume.
        var firstFading = fading.IndexOf(true);
        // The hundredth frame has index 99, and one frame earlier is accepted as well. Had the
        // fade never begun, IndexOf would give -1 and fail here too.
        Assert.InRange(firstFading, 98, 99);
        Assert.All(fading.Skip(firstFading), Assert.True);
        Assert.True(Manager.GameIsRunning);
    }
}
