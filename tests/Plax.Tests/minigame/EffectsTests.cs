/*
 * Covers the effects that accompany the game: crowd sound, ball fire, a screen label tied to a
 * world point, and spinning numbers. The crowd and fire tests mostly drive the effect by assigning
 * scores to a manager, or call the crowd's handlers directly. The label and number tests need no
 * manager and only step the runtime. Expected values are taken at chosen times on a ramp or curve,
 * so step lengths and expected numbers belong together.
 */
using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Audio;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Minigame;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Minigame;

public class EffectsTests : ModuleTest
{
    private static void RaiseScores(MinigameManager manager, params int[] scores)
    {
        foreach (var s in scores) manager.Score = s;
    }

    private MinigameManager Manager() => new SceneObject("Minigame").AddComponent<MinigameManager>();

    /// <summary>
    /// Jumps count as well as climbs: 4 then 16 skips the exact value 5 yet gives 0.4. The steps
    /// start on the score itself, so 24 still gives 0.4 and 25 gives 0.7.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 }, 0f)]
    [InlineData(new[] { 4 }, 0f)]
    [InlineData(new[] { 5 }, 0.2f)]
    [InlineData(new[] { 4, 16 }, 0.4f)]
    [InlineData(new[] { 24 }, 0.4f)]
    [InlineData(new[] { 25 }, 0.7f)]
    [InlineData(new[] { 35, 120 }, 1f)]
    public void The_crowd_target_is_the_step_at_or_below_the_score(int[] scores, float target)
    {
        var manager = Manager();
        var crowd = new SceneObject("Crowd");
        crowd.AddComponent<AudioSource>();
        var audio = crowd.AddComponent<AudioCrowd>();
        Runtime.Step(0f);

        RaiseScores(manager, scores);

        Assert.Equal(target, audio.TargetVolume);
    }

    [Fact]
    public void The_crowd_starts_silent_fades_towards_its_target_and_cheers_louder_with_each_word()
    {
        var crowd = new SceneObject("Crowd");
        var sound = crowd.AddComponent<AudioSource>(s =>
        {
            // A volume other than 0 at the outset, so the silence after the start must come from
            // the handler.
            s.volume = 0.8f;
            s.clip = new AudioClip("Crowd", 30f);
        });
        var goal = new SceneObject("Goal").AddComponent<AudioSource>();
        var audio = crowd.AddComponent<AudioCrowd>(a => a.goalAudio = goal);
        Runtime.Step(0f);

        audio.HandleMinigameStarted();
        Assert.Equal(0f, sound.volume);
        Assert.True(sound.IsPlaying);
        audio.HandleScoreUpdated(15);
        Runtime.Step(0.05f);
        // After 0.05 s the volume is half way to the target of 0.4, and a full second more brings
        // it to the target without overshooting.
        Assert.Equal(0.2f, sound.volume, 4);
        Runtime.Step(1f);
        Assert.Equal(0.4f, sound.volume, 4);

        var volumes = new List<float>();
        for (var i = 0; i < 7; i++)
        {
            audio.HandleShowingMotivationWord();
            volumes.Add(goal.volume);
        }
        // The first word plays at 0 and each further one adds 0.2, up to a ceiling of 1 that the
        // sixth and seventh share. Rounding hides the float error of the repeated sum.
        Assert.Equal([0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f, 1f], volumes.Select(v => MathF.Round(v, 4)));

        audio.HandleMinigameGameover();
        Assert.Equal(0f, audio.TargetVolume);
        Assert.False(goal.IsPlaying);
    }

    [Fact]
    public void The_fire_grows_in_two_stages_over_ten_seconds_and_goes_out_at_game_over()
    {
        var manager = Manager();
        var container = new SceneObject("Fire");
        var light = new SceneObject("Light", container.Transform).AddComponent<Light>(l => l.range = 2f);
        var stage1 = new SceneObject("Stage1", container.Transform);
        var stage2 = new SceneObject("Stage2", container.Transform);
        container.SetActive(false);
        var glow = new Material("Glow");
        new SceneObject("FireHandler").AddComponent<BallFireAnimationHandler>(f =>
        {
            f.fireParticlesContainer = container;
            f.stage1Particles = stage1;
            f.stage2Particles = stage2;
            f.glowBallFadesMaterial = glow;
        });
        Runtime.Step(0f);

        // The scores 0 to 20 are assigned one by one, as in play, and light the first stage.
        RaiseScores(manager, Enumerable.Range(0, 21).ToArray());
        Assert.True(container.ActiveSelf);
        Runtime.Step(5f);
        // Half of the 10 s has passed, so the stage is at half its size and the light at 1, half
        // of its configured range of 2.
        Assert.Equal(0.5f, stage1.Transform.LocalScale.X, 3);
        Assert.Equal(1f, light.range, 3);
        Assert.Equal(0.175f, glow.GetFloat("_Opacity"), 3);
        Runtime.Step(5f);
        Assert.Equal(1f, stage1.Transform.LocalScale.X);

        RaiseScores(manager, Enumerable.Range(21, 10).ToArray());
        Runtime.Step(5f);
        Assert.Equal(0.5f, stage2.Transform.LocalScale.X, 3);
        Assert.Equal(0.5f, glow.GetFloat("_Opacity"), 3);

        manager.StopMinigame();
        Assert.False(container.ActiveSelf);
        Assert.False(stage1.ActiveSelf || stage2.ActiveSelf);
        // The objects are switched off at the stop, but the glow material keeps the opacity it had
        // reached.
        Assert.Equal(0.5f, glow.GetFloat("_Opacity"), 3);
    }

    [Fact]
    public void The_world_label_follows_a_point_in_front_of_the_camera_and_stays_when_it_is_behind()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        var target = new SceneObject("Ball");
        target.Transform.Position = new Vector3(0f, 0f, 2f);
        var label = new SceneObject("Label").AddComponent<UITrackWorldObj>(l => l.updateUIPositionEveryFrame = true);
        label.SetTarget(target.Transform);
        Runtime.Step(0.1f);
        // A point straight ahead of the camera falls on the middle of the screen, whatever its
        // distance, so 2 and 5 units give the same position.
        Assert.Equal(new Vector3(540f, 960f, 0f), label.Transform.Position);

        // Also moved sideways, so that projecting it would give a different position; being behind
        // the camera, it leaves the label where it was.
        target.Transform.Position = new Vector3(0.5f, 0f, -2f);
        Runtime.Step(0.1f);
        Assert.Equal(new Vector3(540f, 960f, 0f), label.Transform.Position);

        label.targetStaticPos = true;
        label.SetTarget(new Vector3(0f, 0f, 5f));
        label.updateUIPositionEveryFrame = false;
        // With the per-frame update off, the step must leave the label at zero; only the explicit
        // call below moves it.
        label.Transform.Position = Vector3.Zero;
        Runtime.Step(0.1f);
        Assert.Equal(Vector3.Zero, label.Transform.Position);
        label.UpdateUIPosition();
        Assert.Equal(new Vector3(540f, 960f, 0f), label.Transform.Position);
    }

    [Fact]
    public void A_label_with_a_stored_position_but_no_target_never_moves()
    {
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // Unlike the test above, no transform was ever given as target. The stored position alone
        // is not enough, even for an explicit update.
        var label = new SceneObject("Label").AddComponent<UITrackWorldObj>(l => l.targetStaticPos = true);
        label.SetTarget(new Vector3(0f, 0f, 5f));

        label.UpdateUIPosition();

        Assert.Equal(Vector3.Zero, label.Transform.Position);
    }

    /// <summary>
    /// The curve turns 180 degrees a second. At 1.5 s the first number is at 270; the third started
    /// 2 × 0.5 s later, so it has turned for 0.5 s and is at 90. At 4 s one period of 2.5 s is
    /// taken off, which leaves 1.5 again.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 1.5f, 270f, 90f)]
    [InlineData(1f, 0.5f, 4f, 270f, 90f)] // the pattern repeats every 1 + 0.5 × 3 s
    [InlineData(0f, 0f, 0.75f, 135f, 135f)] // a period of 0 runs the curve on the raw counter
    public void The_numbers_spin_one_after_another_and_the_pattern_loops(float loopInterval, float numbersInterval, float at, float first, float second)
    {
        // The middle entry is null and must be passed over, yet it keeps its place in the
        // sequence: the third number still waits two intervals.
        var numbers = Enumerable.Range(0, 3).Select(i => i == 1 ? null : new SceneObject("N" + i).Transform).ToList();
        // The tilt on X and Z is there to be overwritten, as the expected angles have 0 on both.
        numbers[0]!.LocalEulerAngles = new Vector3(10f, 0f, 20f);
        new SceneObject("Numbers").AddComponent<NumbersRotationAnimation>(n =>
        {
            n.rotationCurve = new AnimationCurve((0f, 0f), (2f, 360f));
            n.numbersInterval = numbersInterval;
            n.loopInterval = loopInterval;
            n.numbers = numbers;
        });
        Runtime.Step(at);
        Runtime.Step(0f);

        Assert.Equal(new Vector3(0f, first, 0f), numbers[0]!.LocalEulerAngles, new Vec3Comparer());
        Assert.Equal(second, numbers[2]!.LocalEulerAngles.Y, 2);
    }

    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 0.01f;

        /// <summary>
        /// A constant, because vectors that compare as equal within the tolerance must also share a
        /// hash code.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
