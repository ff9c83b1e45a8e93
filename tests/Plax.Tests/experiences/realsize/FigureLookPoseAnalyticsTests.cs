/*
 * Checks three things about a figure from FigureBuilder: its head-look layer, its choice of pose
 * on a tap, and the session event sent when it is destroyed. The constructor puts the manager and
 * a 4 m ground plane in place and runs a frame, so a floor exists before a test builds its figure.
 * Tests then move time on with Frame and Frames, an eighth of a second per frame, and read the
 * results from the animator or the analytics service.
 */
using System.Numerics;
using Plax.Engine.Analytics;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Experiences.RealSize;
using Plax.Shell;

namespace Plax.Tests.Experiences.RealSize;

/// <summary>What a real-size figure shows near the user, what one tap plays, and what it reports when it goes.</summary>
public class FigureLookPoseAnalyticsTests : RealSizeTest
{
    private static readonly string[] Poses = ["IsHeadTouches", "IsPosing", "IsFootTouches"];

    /// <summary>
    /// Poses are drawn at random, so a fixed seed makes the ten taps below pick the same ones in
    /// every run.
    /// </summary>
    protected override int? Seed => 424242;

    public FigureLookPoseAnalyticsTests()
    {
        AddManager();
        AddPlane("ground", 0f, size: 4f);
        Frame();
    }

    [Theory]
    [InlineData(30f, "Look_Left", 0.75f)]   // turned 30° to its right: the user is on its left
    [InlineData(-30f, "Look_Right", 0.75f)]
    [InlineData(-10f, "Look_Right", 0.25f)]
    [InlineData(20f, "Look_Left", 0.5f)]
    public void Near_the_user_the_figure_looks_to_the_side_the_user_is_on_as_far_as_the_angle_over_forty_degrees(
        float turnedRight, string look, float weight)
    {
        // 2.12 m from the phone, facing it and then turned.
        var player = FigureBuilder.Player(new Vector3(0f, 0f, 1.5f));
        // A yaw of 180° faces the phone, so turnedRight is the angle the look has to cover: 30 of
        // 40 degrees gives a weight of 0.75. The 40 frames (5 s) let the weight settle.
        player.Transform.LocalEulerAngles = new Vector3(0f, 180f + turnedRight, 0f);
        Frames(8 * 5);

        // Works out the side from geometry, as a check on the table: at a yaw of 210° the dot
        // product is -0.75, so the user is on the left.
        var userSide = Vector3.Dot(Camera.Transform.Position - player.Transform.Position, player.Transform.Right) > 0 ? "Look_Right" : "Look_Left";
        Assert.Equal(look, userSide);
        var animator = player.PlayerAnimator!;
        Assert.Equal(look, animator.GetCurrentStateInfo(1).Name);
        Assert.Equal(weight, animator.GetLayerWeight(1), 2);
        Assert.False(animator.GetBool("IsTurningAround"));
    }

    [Fact]
    public void Walking_away_lets_the_head_look_fade_out_at_the_head_turn_speed()
    {
        var player = FigureBuilder.Player(new Vector3(0f, 0f, 1.5f));
        player.Transform.LocalEulerAngles = new Vector3(0f, 210f, 0f);
        Frames(8 * 5);
        var animator = player.PlayerAnimator!;
        Assert.Equal(0.75f, animator.GetLayerWeight(1), 2);

        // The phone moves back along the same line, so the angle stays at 30° and only the
        // distance, now beyond 2.5 m, can end the look.
        World.DevicePose = new Engine.Ar.ArPose(new Vector3(0f, EyeHeight, -2f), Quaternion.Identity);
        Frame();
        Frame();

        // Each frame of 1/8 s at speed 3 takes three eighths of the way to 0.
        Assert.Equal(0.75f * 0.625f * 0.625f, animator.GetLayerWeight(1), 2);
        Frames(8 * 3);
        Assert.Equal(0f, animator.GetLayerWeight(1), 2);
    }

    [Fact]
    public void Every_tap_leaves_exactly_one_pose_parameter_set_even_while_the_last_pose_still_plays()
    {
        var player = FigureBuilder.Player(new Vector3(0f, 0f, 3f));
        Frame();
        var at = Camera.ScreenOf(player.Transform.Position + Vector3.UnitY);
        var animator = player.PlayerAnimator!;
        for (var i = 0; i < 10; i++)
        {
            Frame(new Touch(0, at, TouchPhase.Began));
            Frame(new Touch(0, at, TouchPhase.Ended));
            // A round lasts six frames (0.75 s), well inside the 2 s a pose is held, so the
            // previous parameter is still set when the next tap lands. Single fails on none as
            // well as on two.
            Assert.Single(Poses, animator.GetBool);
            Assert.False(animator.GetBool("IsTurningAround"));
            Frames(4);
        }
    }

    [Fact]
    public void A_destroyed_figure_reports_its_player_the_team_and_the_seconds_it_stood()
    {
        PlayerData.SelectedTeam = "ostrevane";
        new SceneObject("Analytics").AddComponent<AnalyticsManager>();
        var sdk = Runtime.Service<AnalyticsSdk>();
        Runtime.Until(() => sdk.SessionTimeout is not null, "the analytics session did not start");
        var player = FigureBuilder.Player(new Vector3(0f, 0f, 3f), p =>
        {
            p.SetId(12);
            p.SetBundleName("player_ostrevane_keeper");
        });
        Frames(8 * 6); // 6 s

        // The event is looked for one frame later, hence the upper bound of 6.13 s: 6 s plus one
        // frame of 0.125 s.
        Runtime.Destroy(player.SceneObject);
        Frame();

        var sent = Assert.Single(sdk.Events, e => e.Name == "realsize_player_session_time");
        var values = sent.Parameters!.ToDictionary(p => p.Name);
        Assert.Equal("player_ostrevane_keeper", values["name"].Text);
        Assert.Equal("ostrevane", values["team"].Text);
        Assert.Equal(12, values["id"].Long);
        Assert.InRange(values["time"].Double, 6.0, 6.13); // up to the frame that destroyed it
    }
}
