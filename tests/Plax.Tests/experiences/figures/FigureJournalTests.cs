/*
 * Follows the figure scene's pieces across frames and switches of state, on a runtime whose time
 * moves only when stepped. Touches are reported to the touch screen and take effect in the next
 * stepped frame, so each report comes before its step. The portal tests share one builder; the
 * gaze test records hover events in a journal and checks their order at the end.
 */
using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Physics;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Experiences.Figures;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Experiences.Figures;

/// <summary>What the figure scene's pieces do over time: the portal's growth, its animator, the gaze, the target's children.</summary>
public class FigureJournalTests : ModuleTest
{
    /// <summary>
    /// The scale a touched portal grows towards. From the starting 0.5 the whole gap is 11.75.
    /// </summary>
    private const float RealSize = 12.25f;

    /// <summary>
    /// The figure with its animator is made a child before the portal component is added, so the
    /// portal has it from the start.
    /// </summary>
    private static FigurePortal Portal(float scaleSpeed, out Animator animator)
    {
        var obj = new SceneObject("FigurePortal");
        obj.Transform.LocalScale = Vector3.One * 0.5f;
        animator = new SceneObject("Figure", obj.Transform).AddComponent<Animator>();
        return obj.AddComponent<FigurePortal>(p =>
        {
            p.imageName = "velkora_poster";
            p.scaleSpeed = scaleSpeed;
        });
    }

    // Each frame closes dt × speed of the remaining gap: over 1/speed s in 15 frames, 1 − (14/15)^15 of it.
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(4f)]
    public void A_touched_portal_has_grown_about_two_thirds_of_the_way_to_real_size_after_one_over_its_speed_seconds(float speed)
    {
        var portal = Portal(speed, out _);
        Runtime.StepFrames(1);
        // Makes dt × speed 1/15 whatever the speed, so all three cases expect the same fraction.
        // At speed 2 a frame is 1/30 s and the 15 frames last 0.5 s.
        var dt = 1f / (15f * speed);
        Runtime.Service<TouchScreen>().Report(0, TouchPhase.Began, new Vector2(540f, 960f));
        Runtime.Step(dt);
        Runtime.Service<TouchScreen>().Report(0, TouchPhase.Ended, new Vector2(540f, 960f));
        Runtime.StepFrames(14, dt);

        var covered = (portal.Transform.LocalScale.X - 0.5f) / (RealSize - 0.5f);
        // About 0.645 of the gap, a scale near 8.08. The frame that sees the touch must already
        // grow the portal: 14 growing frames would give only 0.619.
        Assert.Equal(1f - MathF.Pow(14f / 15f, 15f), covered, 3);
        Assert.True(portal.IsAnimating);
    }

    [Fact]
    public void A_portal_switched_off_mid_animation_switches_its_figure_s_animator_off()
    {
        var portal = Portal(2f, out var animator);
        Runtime.StepFrames(2);
        Assert.True(animator.Enabled);

        // Switched back on before the check and with no frame between, so the assertion reads the
        // animator's own flag on an active object; reactivation alone must not set it.
        portal.SceneObject.SetActive(false);
        portal.SceneObject.SetActive(true);

        Assert.False(animator.Enabled);
    }

    [Fact]
    public void A_figure_target_hides_what_sits_on_it_from_its_creation()
    {
        var target = new SceneObject("1:DynamicImageTarget-velkora_keeper");
        var children = new[] { new SceneObject("Model", target.Transform), new SceneObject("Base", target.Transform) };
        // The children exist before the handler is added, and no frame follows, so adding it must
        // hide them by itself.
        target.AddComponent<FigureTrackableEventHandler>();

        Assert.All(children, c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void The_gaze_drops_its_item_while_a_finger_is_on_the_UI_and_takes_it_again_once_the_finger_lifts()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = UiFactory.Canvas("UICanvas");
        // The stretched image puts the finger on the UI. The panel alone does not stop the gaze,
        // as the item is taken before any touch.
        UiFactory.Stretched("Panel", canvas.Transform).SceneObject.AddComponent<Image>();
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        var journal = new List<string>();
        var item = new SceneObject("Goals");
        item.Transform.Position = new Vector3(0f, 0f, 5f);
        item.AddComponent<BoxCollider>(c => c.size = Vector3.One);
        var goals = item.AddComponent<CharacterInfographicItem>();
        goals.onHover.AddListener(() => journal.Add("hover"));
        goals.onStopHover.AddListener(() => journal.Add("stop"));
        var gaze = new SceneObject("Infographics").AddComponent<CharacterInfographics>();
        Runtime.StepFrames(2);
        Assert.Same(goals, gaze.CurrentItem);

        var touches = Runtime.Service<TouchScreen>();
        touches.Report(0, TouchPhase.Began, new Vector2(540f, 960f));
        Runtime.StepFrames(1);
        // Reports the finger again as resting, so the second frame also has it down on the panel.
        touches.Report(0, TouchPhase.Stationary, new Vector2(540f, 960f));
        Runtime.StepFrames(1);
        Assert.Null(gaze.CurrentItem);
        touches.Report(0, TouchPhase.Ended, new Vector2(540f, 960f));
        Runtime.StepFrames(2);

        // One hover before the touch, one stop while the finger is down, one hover after it lifts:
        // the held finger must not repeat the stop.
        Assert.Equal(["hover", "stop", "hover"], journal);
        Assert.Same(goals, gaze.CurrentItem);
    }
}
