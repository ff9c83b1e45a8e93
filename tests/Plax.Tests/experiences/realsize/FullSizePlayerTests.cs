/*
 * Exercises a full-size figure through simulated touches and the passing of time: taps that play
 * poses, twists, drags, the periodic turn-around and the head look. The constructor prepares the
 * manager and a ground plane, and each test then builds its figure and runs a frame before
 * touching it. ScreenOf turns a point on the figure into a screen position, and At and Tap turn
 * that into touch frames. Results are read from animator parameters, layer weights and the
 * transform, so the timing rests on a frame being an eighth of a second.
 */
using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Input;
using Plax.Engine.Math;
using Plax.Engine.Rendering;
using Plax.Experiences.RealSize;
using Plax.Experiences.Shared;

namespace Plax.Tests.Experiences.RealSize;

public class FullSizePlayerTests : RealSizeTest
{
    private static readonly string[] Poses = ["IsHeadTouches", "IsPosing", "IsFootTouches"];

    private readonly FullSizeManager _manager;

    // The poses are drawn from the runtime's random source: one seed makes every run draw the same.
    protected override int? Seed => 20240611;

    public FullSizePlayerTests()
    {
        _manager = AddManager();
        AddPlane("ground", 0f, size: 4f);
        Frame();
    }

    /// <summary>
    /// The default aims 1 m above the feet, inside the touch collider, which reaches from the floor
    /// to 1.8 m.
    /// </summary>
    private Vector2 ScreenOf(FullSizePlayer player, float height = 1f) =>
        Camera.ScreenOf(player.Transform.Position + new Vector3(0f, height, 0f));

    private static Touch At(TouchPhase phase, Vector2 at, int finger = 0) => new(finger, at, phase);

    /// <summary>
    /// The release comes heldFrames frames after the start: the Began frame is the first, and the
    /// loop adds the rest. Three frames give 0.375 s, four give 0.5 s.
    /// </summary>
    private void Tap(Vector2 at, int heldFrames = 1)
    {
        Frame(At(TouchPhase.Began, at));
        for (var i = 1; i < heldFrames; i++) Frame(At(TouchPhase.Stationary, at));
        Frame(At(TouchPhase.Ended, at));
    }

    /// <summary>
    /// Gives the first pose parameter that is set, in the order of Poses, or null when the figure
    /// is idle.
    /// </summary>
    private static string? Pose(FullSizePlayer player) => Poses.FirstOrDefault(p => player.PlayerAnimator!.GetBool(p));

    [Fact]
    public void Creation_turns_off_every_light_but_the_eyes_and_leaves_the_ball_without_outline()
    {
        var player = FigureBuilder.Player(new Vector3(0f, 0f, 3f));
        Frame();

        // The builder puts "EyesLight" on the eyes layer and leaves "FillLight" off it, so the
        // layer decides which light survives. The ball is left out of the outline because it is
        // the figure's animationBall.
        Assert.True(player.Transform.Find("Model/EyesLight")!.SceneObject.ActiveSelf);
        Assert.False(player.Transform.Find("Model/FillLight")!.SceneObject.ActiveSelf);
        Assert.NotNull(player.Transform.Find("Model/Body")!.SceneObject.GetComponent<RendererOutline>());
        Assert.Null(player.Transform.Find("Model/Ball")!.SceneObject.GetComponent<RendererOutline>());
    }

    [Fact]
    public void A_figure_standing_when_a_lower_floor_is_found_re_seats_at_its_height()
    {
        var player = FigureBuilder.Player(new Vector3(0.4f, 0f, 3f));
        Frame();
        AddPlane("lower", -0.3f, size: 4f);
        Frame();

        // Only the height follows the new floor; the figure keeps its place in X and Z.
        Assert.Equal(new Vector3(0.4f, -0.3f, 3f), player.Transform.Position);
    }

    [Fact]
    public void Taps_play_poses_that_never_repeat_the_one_entered_last_and_the_first_is_never_the_head_touch()
    {
        var player = FigureBuilder.Player(new Vector3(0f, 0f, 3f));
        Frame();
        var chosen = new List<string?>();
        for (var i = 0; i < 8; i++)
        {
            Tap(ScreenOf(player));
            // The pose is read right after the release, as the parameter is cleared again 2 s
            // later.
            chosen.Add(Pose(player));
            Frames(24); // 3 s: the pose is entered and cleared again after 2 s
            Assert.Null(Pose(player));
        }

        Assert.All(chosen, Assert.NotNull);
        Assert.NotEqual("IsHeadTouches", chosen[0]);
        for (var i = 1; i < chosen.Count; i++) Assert.NotEqual(chosen[i - 1], chosen[i]);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void The_pose_returns_to_idle_two_seconds_after_the_last_tap()
    {
        var player = FigureBuilder.Player(new Vector3(0f, 0f, 3f));
        Frame();
        Tap(ScreenOf(player));
        Frames(8); // 1 s later, tap again
        Tap(ScreenOf(player));
        var pose = Pose(player);

        // The first tap was released 1.25 s before the second. Had its timer kept running, the
        // pose would have ended 0.75 s after the second tap, so a pose still set after 1.75 s
        // proves that the timer restarted.
        Frames(14); // 1.75 s after the second tap
        Assert.Equal(pose, Pose(player));
        Frames(2);
        Assert.Null(Pose(player));
    }

    [Fact]
    public void The_pose_clips_events_reach_the_figure_so_it_counts_as_posing_until_the_clip_ends()
    {
        // With pose events the clip calls SetPoseTrue at 0.05 s and SetPoseFalse at 1.45 s.
        // Checking 0.375 s and 1.625 s after the tap falls inside the clip and then between its
        // end and the 2 s return to idle.
        var player = FigureBuilder.Player(new Vector3(0f, 0f, 3f), poseEvents: true);
        Frame();
        var animator = player.PlayerAnimator!;
        Tap(ScreenOf(player));
        var pose = Pose(player);
        Frames(3);

        Assert.True(animator.GetBool("IsPosing"));

        Frames(10); // past the pose clip's end, before the 2 s return to idle
        Assert.False(animator.GetBool("IsPosing"));
        // The closing event clears "IsPosing" alone. If that was the pose drawn, nothing is left
        // to check; any other pose keeps its own parameter until the return to idle.
        if (pose != "IsPosing") Assert.True(animator.GetBool(pose!));
        Assert.Empty(Logs.Errors);
    }

    [Theory]
    [InlineData(3, true)]  // released 0.375 s after the start
    [InlineData(4, false)] // 0.5 s: a press, not a tap
    public void Only_a_release_less_than_half_a_second_after_the_start_is_a_tap(int heldFrames, bool tap)
    {
        var player = FigureBuilder.Player(new Vector3(0f, 0f, 3f));
        Frame();
        Tap(ScreenOf(player), heldFrames);

        Assert.Equal(tap, Pose(player) is not null);
    }

    [Fact]
    public void A_tap_beside_the_figure_plays_nothing()
    {
        var player = FigureBuilder.Player(new Vector3(0f, 0f, 3f));
        Frame();
        // The point is 2 m to the side, far outside the collider's half width of 0.4 m.
        Tap(Camera.ScreenOf(player.Transform.Position + new Vector3(2f, 1f, 0f)));

        Assert.Null(Pose(player));
        Assert.False(player.IsInteractingWithPlayer);
    }

    /// <summary>
    /// The first finger rests while the second circles it. Steps are judged one at a time: three of
    /// 0.4° add up to 1.2° and still turn nothing. A counter-clockwise twist lowers the yaw, so 3 ×
    /// 10° gives -30°.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 10f, 0f)] // fingers at most 2 px apart: no twist starts
    [InlineData(200f, 0.4f, 0f)] // steps of 0.4° are dropped
    [InlineData(200f, 10f, -30f)] // three steps of 10° counter-clockwise on the screen
    [InlineData(200f, -10f, 30f)]
    public void A_two_finger_twist_turns_the_figure_about_its_up_axis_in_steps_above_half_a_degree(float apart, float stepDegrees, float expectedTurn)
    {
        var player = FigureBuilder.Player(new Vector3(0f, 0f, 3f));
        Frame();
        var first = ScreenOf(player);
        Frame(At(TouchPhase.Began, first));
        var startYaw = player.Transform.EulerAngles.Y;
        for (var step = 0; step <= 3; step++)
        {
            var v = Rotations.AngleAxis(stepDegrees * step, Vector3.UnitZ).Rotate(new Vector3(apart, 0f, 0f));
            Frame(At(TouchPhase.Stationary, first), At(step == 0 ? TouchPhase.Began : TouchPhase.Moved, first + new Vector2(v.X, v.Y), 1));
        }

        Assert.True(player.IsInteractingWithPlayer);
        // DeltaAngle compares the two yaws as a signed difference, so a wrap past 360° would not
        // spoil the result.
        Assert.Equal(expectedTurn, Mathf.DeltaAngle(startYaw, player.Transform.EulerAngles.Y), 2);
    }

    [Fact]
    public void With_two_figures_a_touch_marks_only_the_one_touched_and_lifting_the_finger_clears_both()
    {
        var left = FigureBuilder.Player(new Vector3(-1.2f, 0f, 3f), name: "Left");
        // The builder gives every figure index 0 and runs the configure callback afterwards, so
        // this call replaces it with 1 and keeps the two figures apart.
        var right = FigureBuilder.Player(new Vector3(1.2f, 0f, 3f), p => p.SetPlayerIndex(1), "Right");
        Frame();

        Frame(At(TouchPhase.Began, ScreenOf(left)));
        Assert.True(left.IsInteractingWithPlayer);
        Assert.False(right.IsInteractingWithPlayer);
        Assert.True(left.Transform.Find("Grid")!.SceneObject.ActiveSelf);

        Frame(At(TouchPhase.Ended, ScreenOf(left)));
        Frame();
        Assert.False(left.IsInteractingWithPlayer);
        Assert.False(right.IsInteractingWithPlayer);
        Assert.False(left.Transform.Find("Grid")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_one_finger_drag_moves_the_figure_along_the_floor_towards_the_finger()
    {
        var player = FigureBuilder.Player(new Vector3(0f, 0f, 3f));
        Frame();
        var start = ScreenOf(player);
        Frame(At(TouchPhase.Began, start));
        // The finger slides 10 px a frame for ten frames and then rests at 100 px for ten more,
        // which gives the figure time to follow.
        for (var i = 1; i <= 20; i++) Frame(At(TouchPhase.Moved, start + new Vector2(10f * System.Math.Min(i, 10), 0f)));

        Assert.True(player.Transform.Position.X > 0.1f);
        Assert.Equal(0f, player.Transform.Position.Y);
        var body = player.Transform.Find("Model/Body")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(1, body.sharedMaterials[0]!.GetInt("_Outlineonoff"));

        Frame(At(TouchPhase.Ended, start));
        Assert.Equal(0, body.sharedMaterials[0]!.GetInt("_Outlineonoff"));
    }

    [Fact]
    public void A_figure_three_metres_away_turns_around_every_ten_seconds_for_the_length_of_the_turn_clip()
    {
        var player = FigureBuilder.Player(new Vector3(0f, 0f, 3f));
        Frame();
        var turning = new List<int>();
        for (var frame = 1; frame <= 8 * 21; frame++)
        {
            Frame();
            if (player.PlayerAnimator!.GetBool("IsTurningAround")) turning.Add(frame);
        }

        // Its animation started when it was created (t = 0.125 s): it turns at 10.125 s and 20.125 s, each for 2 s.
        Assert.Equal(79, turning.First());
        Assert.Contains(159, turning);
        // The loop ends at frame 168, in the middle of the second turn, so only the first is
        // counted in full: 16 frames are 2 s.
        Assert.Equal(16, turning.Count(f => f < 159));
    }

    [Theory]
    [InlineData(3f, true, false)]   // 3.35 m: far
    [InlineData(2f, false, false)]  // exactly 2.5 m: neither turns around nor looks
    [InlineData(1.5f, false, true)] // 2.12 m: near
    public void Over_twelve_seconds_a_figure_turns_around_only_beyond_and_looks_only_within_two_and_a_half_metres(float ahead, bool turns, bool looks)
    {
        var player = FigureBuilder.Player(new Vector3(0f, 0f, ahead));
        // If the figure were near, 30° would give a look weight of 0.75, so a weight of 0 in the
        // other rows is due to distance and not to a figure already facing the user.
        player.Transform.LocalEulerAngles = new Vector3(0f, 150f, 0f); // 30° off facing the user
        Frame();
        var turned = false;
        var weight = 0f;
        // Twelve seconds are enough for the turn-around that comes after ten.
        for (var frame = 0; frame < 8 * 12; frame++)
        {
            Frame();
            turned |= player.PlayerAnimator!.GetBool("IsTurningAround");
            weight = System.Math.Max(weight, player.PlayerAnimator.GetLayerWeight(1));
        }

        Assert.Equal(turns, turned);
        Assert.Equal(looks, weight > 0.5f);
        if (!looks) Assert.Equal(0f, weight);
    }

    [Fact]
    public void Near_the_user_the_figure_turns_its_head_towards_them_and_never_turns_around()
    {
        var player = FigureBuilder.Player(new Vector3(0f, 0f, 3f));
        Frame();
        // Brings the phone to about 2.06 m from the figure's feet and well off to one side, so the
        // look has both the nearness and the angle it needs.
        World.DevicePose = new ArPose(new Vector3(1f, EyeHeight, 2f), Quaternion.Identity);
        Frames(8 * 12);

        var animator = player.PlayerAnimator!;
        Assert.False(animator.GetBool("IsTurningAround"));
        Assert.True(player.CurrentDistance < 2.5f);
        Assert.True(animator.GetLayerWeight(1) > 0.5f);
        // Compares only the first five letters, so a look to either side passes.
        Assert.Equal(animator.GetLayerWeight(1) > 0f ? "Look_" : "", animator.GetCurrentStateInfo(1).Name[..5]);
    }
}
