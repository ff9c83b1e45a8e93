/*
 * Plays games from the start through the loss and back to idle, and checks what the rest of the
 * scene sees of them. Most tests start a game with one touch per loop, place the foot loop at a
 * chosen time, and then tap or raise an animation event. A loss hands the ball to physics and
 * plays an animation; only once that has run out to idle is the game stopped and a second one
 * started. The manager, player, state machine and interface are shared by the steps of a test, so
 * the order of frames and taps decides the result.
 */
using System.Numerics;
using Plax.Engine.Analytics;
using Plax.Engine.Audio;
using Plax.Engine.Core;
using Plax.Engine.Physics;
using Plax.Engine.Rendering;
using Plax.Minigame;
using Plax.Scenes;
using Plax.Shell;
using static Plax.Minigame.MinigameManager;

namespace Plax.Tests.Minigame;

/// <summary>A game seen over its whole course: the cues, the sounds, the ball handed to physics, a second game.</summary>
public class GameFlowTests : MinigameTest
{
    // Loops of 1 s with one touch at 0.5; the closing touch is at 1.
    private void StartOneTouchGame(Action<MinigameManager>? configure = null)
    {
        AddManager(loopLength: 1f, touchTimes: [0.5f], configure: configure);
        AddPlayer();
        StartGame();
    }

    // A miss in the foot loop and the lose animation played out to "Idle".
    private void LoseAndWaitForIdle()
    {
        // 0.3 s before the touch at 0.5, outside the window of 0.15, so the tap is a certain miss.
        PlayAt("Foot_Loop", 0.2f);
        Tap();
        Assert.Equal(E_GAME_STATE.LOSE, Manager.GameState);
        // The loss is immediate, but the way back to idle takes time: 15 frames of 0.1 s are
        // enough for it.
        for (var i = 0; i < 15; i++) Frame(0.1f);
        Assert.Equal("Idle", StateMachine.GetCurrentStateInfo(0).Name);
    }

    [Theory]
    [InlineData(0.34f, false)] // 0.16 clip-seconds before the touch
    [InlineData(0.36f, true)]  // 0.14 before
    [InlineData(0.54f, true)]  // 0.04 after
    [InlineData(0.56f, false)] // 0.06 after
    public void The_tap_hint_shows_from_just_under_the_window_before_the_touch_to_a_twentieth_of_a_second_after(float clipTime, bool shown)
    {
        StartOneTouchGame();
        // Brings the game time past the 0.75 s before which no cue is given.
        Frame(0.8f);

        PlayAt("Foot_Loop", clipTime);

        Assert.Equal(shown, Ui.minigameTapButtonText!.ActiveSelf);
        // The hint goes before the chance does: at 0.56 it is hidden, but the touch is only 0.06 s
        // past and can still be hit.
        Assert.True(Manager.GameIsRunning);
    }

    [Theory]
    [InlineData(0, "foot")]
    [InlineData(1, "knee")]
    [InlineData(2, "head")]
    public void Each_kind_of_ball_touch_plays_its_own_sound_on_the_ball_and_sparks_where_the_ball_is(int touchType, string sound)
    {
        var sparks = new SceneObject("Sparks").AddComponent<ParticleSystem>();
        StartOneTouchGame(m =>
        {
            m.footTouchAudioClips = [new AudioClip("foot", 0.3f)];
            m.kneeTouchAudioClips = [new AudioClip("knee", 0.3f)];
            m.headTouchAudioClips = [new AudioClip("head", 0.3f)];
            m.ballHitFx = sparks;
        });
        PlayAt("Foot_Loop", 0.3f);

        // Called directly in place of the animation, so the sound depends on the number passed in
        // and not on the clip being played.
        StateMachine.SceneObject.GetComponent<MinigameAnimationEvents>()!.BallTouched(touchType);

        var source = AnimationBall.SceneObject.GetComponent<AudioSource>()!;
        Assert.Equal(sound, source.clip?.Name);
        Assert.True(source.IsPlaying);
        Assert.True(sparks.isPlaying);
        Assert.Equal(AnimationBall.Transform.Position, sparks.Transform.Position);
        // The ball meeting the body is only an effect; points come from taps.
        Assert.Equal(0, Manager.Score);
    }

    [Fact]
    public void An_unknown_touch_kind_plays_no_sound_and_is_reported()
    {
        // Foot sounds are supplied so that a fallback to them for the unknown kind 3 would be
        // heard.
        StartOneTouchGame(m => m.footTouchAudioClips = [new AudioClip("foot", 0.3f)]);
        PlayAt("Foot_Loop", 0.3f);

        StateMachine.SceneObject.GetComponent<MinigameAnimationEvents>()!.BallTouched(3);

        Assert.False(AnimationBall.SceneObject.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal(["touchType 3 not defined!"], Logs.Errors);
    }

    [Fact]
    public void At_game_over_the_physics_ball_leaves_on_its_own_with_the_animated_balls_last_frame_movement_and_turn()
    {
        // Touches at 0 and 0.5: the ball rises between them.
        AddManager(loopLength: 1f, touchTimes: [0f, 0.5f]);
        AddPlayer();
        StartGame();
        PlayAt("Foot_Loop", 0.05f);
        var ball = AnimationBall.Transform;
        // The two angles set by hand give a known turn over one frame of 0.05 s: 20 degrees about
        // Y and 15 about Z, which make the 400 and 300 degrees a second expected below.
        ball.LocalEulerAngles = new Vector3(0f, 0f, 10f);
        Frame(0.05f);
        var before = ball.Position;
        ball.LocalEulerAngles = new Vector3(0f, 20f, 25f);
        Frame(0.05f);
        var after = ball.Position;
        Assert.NotEqual(before, after);

        Tap(0.05f); // 0.2 clip-seconds after the first touch: a miss

        var physics = Manager.InstantiatedBall!;
        Assert.True(physics.ActiveSelf);
        // Without a parent the ball no longer moves with the figure.
        Assert.Null(physics.Transform.Parent);
        var body = physics.GetComponent<Rigidbody>()!;
        // Speed is the distance moved in the last full frame divided by its length; the frame that
        // carries the tap does not enter into it.
        var expected = (after - before) / 0.05f;
        Assert.True(Vector3.Distance(expected, body.velocity) < 1e-3f, $"expected {expected}, got {body.velocity}");
        Assert.Equal(0f, body.angularVelocity.X, 2);
        Assert.Equal(400f, body.angularVelocity.Y, 2);
        Assert.Equal(300f, body.angularVelocity.Z, 2);
    }

    [Fact]
    public void After_a_game_the_figure_is_touchable_again_and_a_second_game_aims_only_at_its_own_intro_touch()
    {
        StartOneTouchGame();
        Assert.False(Player.touchCollider!.Enabled);
        LoseAndWaitForIdle();
        // The tap collider, off during the game, comes back only after the lose animation has
        // reached idle.
        Assert.True(Player.touchCollider.Enabled);
        Assert.Equal(E_GAME_STATE.STOPPED, Manager.GameState);
        Assert.False(Manager.GameIsRunning);

        Manager.StartMinigame();
        Frame(0f);

        Assert.Equal(E_GAME_STATE.INTRO, Manager.GameState);
        Assert.False(Player.touchCollider.Enabled);
        // A single event proves that the loop touches of the first game are gone; a leftover one
        // could be aimed at or judged during the new intro.
        var intro = Assert.Single(Manager.animationBallTouchEvents);
        Assert.Equal(MinigameAnimations.IntroLength, intro.time);
        Assert.False(intro.userHitTouch);
        Assert.Same(intro, Manager.NextBallTouchEvent);
        Assert.Equal(intro.ballPosition, Ui.minigameBallTiming!.TargetPosition);
        // The physics ball released by the first loss is hidden again, so two balls are not seen
        // at once.
        Assert.False(Manager.InstantiatedBall!.ActiveSelf);
        Assert.Equal(2, Manager.PlaysCount);
    }

    [Fact]
    public void Joining_the_game_switches_off_the_figures_own_colliders_and_leaves_its_tap_collider_on()
    {
        AddManager();
        AddPlayer();

        // Covers colliders on the figure's own object only. The separate tap collider must stay
        // on, as it is switched off later, when a game starts.
        Assert.All(Player.SceneObject.GetComponents<Collider>(), c => Assert.False(c.Enabled));
        Assert.True(Player.touchCollider!.Enabled);
    }

    [Fact]
    public void The_game_controller_takes_over_the_figures_state_where_it_was()
    {
        // A game controller that stays in "Idle", so that the state taken over can be seen.
        var game = OneState("Game", "Idle", "StartingMinigame");
        AddManager(configure: m => m.minigameAnimatorController = game);
        AddPlayer();
        Frame(0f);
        Frame(0.4f);
        // The state has run for 0.4 of its length before the swap, a value that a restarted state
        // could not show.
        Assert.Equal(0.4f, StateMachine.GetCurrentStateInfo(0).NormalizedTime, 3);

        Manager.StartMinigame();
        Frame(0f);

        Assert.Same(game, StateMachine.controller);
        var state = StateMachine.GetCurrentStateInfo(0);
        Assert.Equal("Idle", state.Name);
        Assert.Equal(0.4f, state.NormalizedTime, 3);
    }

    [Fact]
    public void Centring_another_player_during_a_game_suspends_the_judging_until_every_finger_is_lifted()
    {
        StartOneTouchGame();
        PlayAt("Foot_Loop", 0.2f);
        // Choosing a player also takes a touch of the screen, and without the wait that finger
        // could be judged as a tap.
        Manager.SelectPlayer(1);

        Tap(); // would be a miss
        Assert.True(Manager.GameIsRunning);
        Frame(0f); // no finger: the wait ends with this frame

        Tap();
        Assert.False(Manager.GameIsRunning);
        Assert.Equal(E_GAME_STATE.LOSE, Manager.GameState);
    }

    [Fact]
    public void The_visit_reports_its_time_the_games_started_and_the_state_it_ends_in()
    {
        new SceneObject("Analytics").AddComponent<AnalyticsManager>();
        var sdk = Runtime.Service<AnalyticsSdk>();
        // The session has to be running before the game is built, so that the events sent later
        // are recorded.
        Runtime.Until(() => sdk.SessionTimeout is not null, "the analytics session did not start");
        // Taken just before the manager is created, since the reported time counts from there and
        // not from the start of the first game.
        var created = Runtime.Time.TimeSinceStart;
        StartOneTouchGame();
        LoseAndWaitForIdle();
        Manager.StartMinigame();
        Frame(0f);
        LoseAndWaitForIdle();
        // Idle time after the last game belongs to the visit as well.
        Frame(2f);

        Manager.RegisterSessionAnalytics();

        var sent = sdk.Events.Where(e => e.Name.StartsWith("minigame_session", StringComparison.Ordinal)).ToList();
        Assert.Equal(["minigame_session_time", "minigame_session_start_count", "minigame_session_end_state"], sent.Select(e => e.Name));
        Assert.Equal(Runtime.Time.TimeSinceStart - created, sent[0].Parameters!.Single(p => p.Name == "time").Double, 3);
        Assert.Equal(2, sent[1].Parameters!.Single(p => p.Name == "count").Long);
        // Both games were lost, but each had played out to idle, so the state reported is STOPPED
        // and not LOSE.
        Assert.Equal("STOPPED", sent[2].Parameters!.Single(p => p.Name == "endstate").Text);
    }
}
