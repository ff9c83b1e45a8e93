/*
 * Runs the whole real-size scene to check where players are put, when the touch ring shows and how
 * the shadow plane follows the floor. Most tests first bring the scene to its menu with content, a
 * floor at -1.4 and the tutorial closed, and then place players through the manager. Touches are
 * reported to the simulated screen ahead of a step, and that step acts on them. To see whether the
 * ring was moved, tests park it at a far-off position beforehand.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Experiences.RealSize;
using Plax.Tests.Experiences.RealSize;

namespace Plax.Tests.Experiences.Shared.Placement;

/// <summary>The placement core in the real-size scene: where players stand, the touch ring and the shadow plane.</summary>
public class PlacementSceneTests : RealSizeSceneTest
{
    /// <summary>
    /// A spot 99 m up that a touch on the floor cannot produce. A ring still there after a touch
    /// was not shown.
    /// </summary>
    private static readonly Vector3 Hidden = new(0f, 99f, 0f);

    private Transform Ring => Manager.touchedPlaneFeedbackGO!.Transform;

    /// <summary>
    /// Looked up anew on each read, first as a clone and then under the plain name. It is null
    /// until the scene has made one.
    /// </summary>
    private Transform? Shadow => Runtime.FindByName("ShadowPlane(Clone)")?.Transform ?? Runtime.FindByName("ShadowPlane")?.Transform;

    private TouchScreen Screen => Runtime.Service<TouchScreen>();

    /// <summary>
    /// The order counts: content and a floor come first, then the tutorial is closed, and only
    /// after that does the back button appear, which marks the menu as ready.
    /// </summary>
    private void MenuOnFloor()
    {
        ContentArrived();
        AddFloor(3f);
        Frames(1);
        CloseTutorial();
        Until(() => Ui.backButton!.ActiveSelf, "the menu");
    }

    /// <summary>
    /// The offsets are in the local space of the figure stepped around, which faces the user: z of
    /// -1.5 is 1.5 m farther away, and x of -0.5 or 0.5 is its left or right.
    /// </summary>
    [Fact]
    public void Four_players_placed_from_one_spot_step_behind_the_figure_in_the_way_to_its_left_and_right_in_turn()
    {
        MenuOnFloor();
        var first = PlaceAndWait(0).Transform;
        var second = PlaceAndWait(1).Transform;
        var third = PlaceAndWait(2).Transform;
        // Index 0 is placed a second time. It adds a fourth figure and does not move the first.
        var fourth = PlaceAndWait(0).Transform;

        ScreenPoints.AssertNear(new Vector3(0f, -1.4f, 3f), first.Position);
        // Behind the first (farther from the user), to its left; then to its right, which is 1 m from the
        // second, so behind the second to its left; the fourth goes right of the first, meets the second
        // there, steps to its left where the third stands and ends behind the third, to its right.
        ScreenPoints.AssertNear(new Vector3(-0.5f, 0f, -1.5f), first.InverseTransformPoint(second.Position));
        ScreenPoints.AssertNear(new Vector3(-0.5f, 0f, -1.5f), second.InverseTransformPoint(third.Position));
        ScreenPoints.AssertNear(new Vector3(0.5f, 0f, -1.5f), third.InverseTransformPoint(fourth.Position));
        Assert.Equal(4, Figures.Count);
    }

    /// <summary>
    /// FloorTap is the one case that shows the ring. The others each break a single condition for
    /// it.
    /// </summary>
    public enum RingTouch
    {
        FloorTap,
        HeldFinger,
        OnTheFigure,
        OverTheUi,
        SecondFingerOnAButton,
        CentredPlayerNotPlaced,
        AboveTheHorizon,
    }

    [Theory]
    [InlineData(RingTouch.FloorTap, true)]
    [InlineData(RingTouch.HeldFinger, false)]
    [InlineData(RingTouch.OnTheFigure, false)]
    [InlineData(RingTouch.OverTheUi, false)]
    [InlineData(RingTouch.SecondFingerOnAButton, false)]
    [InlineData(RingTouch.CentredPlayerNotPlaced, false)]
    [InlineData(RingTouch.AboveTheHorizon, false)]
    public void The_ring_shows_at_the_fingers_floor_point_only_for_a_new_touch_off_the_ui_and_the_figures_once_the_centred_player_stands(
        RingTouch touch, bool shown)
    {
        MenuOnFloor();
        var player = PlaceAndWait(0);
        Frames(2);
        if (touch == RingTouch.CentredPlayerNotPlaced)
        {
            // Index 1 is now centred without a figure of its own, so the touch below lands on open
            // floor while index 0 stands.
            Manager.SelectPlayer(1);
            Frames(1);
        }
        // Parked only after the set-up, so that nothing done there can move the ring afterwards.
        Ring.Position = Hidden;
        var floorPoint = new Vector2(200f, 600f);
        switch (touch)
        {
            // The finger is down but reports no Began phase, and the ring answers only to a touch
            // that begins.
            case RingTouch.HeldFinger: Screen.Report(new Touch(0, floorPoint, TouchPhase.Stationary)); break;
            case RingTouch.OnTheFigure: Screen.Report(new Touch(0, Camera.Main!.ScreenOf(player.Transform.Position + Vector3.UnitY), TouchPhase.Began)); break;
            case RingTouch.OverTheUi:
                // A panel that catches pointers but holds no button, over the floor.
                var canvas = Ui.backButton!.Transform.Parent!;
                var panel = UiFactory.Rect("Panel", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000f, 4000f)).SceneObject.AddComponent<Image>();
                Screen.Report(new Touch(0, floorPoint, TouchPhase.Began));
                // Proves that the panel really covers the finger's point. Otherwise a missing ring
                // could have another cause.
                Assert.True(panel.Raycast(floorPoint));
                break;
            case RingTouch.SecondFingerOnAButton:
                // The first finger alone would show the ring. The second one on a button is enough
                // to hold it back.
                Screen.Report(new Touch(0, floorPoint, TouchPhase.Began), new Touch(1, ScreenPoints.Centre(Ui.backButton!), TouchPhase.Began));
                break;
            case RingTouch.AboveTheHorizon: Screen.Report(new Touch(0, new Vector2(200f, 1500f), TouchPhase.Began)); break;
            // Serves both FloorTap and CentredPlayerNotPlaced, which share the same touch and
            // differ only in the player centred before.
            default: Screen.Report(new Touch(0, floorPoint, TouchPhase.Began)); break;
        }
        Runtime.Step(Dt);

        if (!shown)
        {
            Assert.Equal(Hidden, Ring.Position);
            return;
        }
        Assert.True(Ring.SceneObject.ActiveSelf);
        Assert.Equal(-1.4f, Ring.Position.Y, 4);
        // Projects the ring's world position back to the screen. Landing within half a pixel of
        // the finger shows that the floor point was found along the finger's ray.
        var seen = Camera.Main!.ScreenOf(Ring.Position);
        Assert.True(Vector2.Distance(floorPoint, seen) < 0.5f, $"the ring shows at {seen}, the finger at {floorPoint}");
    }

    /// <summary>
    /// After a change of the centred index, a finger that is still down belongs to the swipe and
    /// not to the floor. Both the ring and the shadow's re-seating wait until it is gone, so the
    /// shadow stays at -1.4 although the floor is already at -1.1.
    /// </summary>
    [Fact]
    public void A_centred_index_change_suspends_the_ring_and_the_shadow_until_every_finger_is_lifted()
    {
        MenuOnFloor();
        PlaceAndWait(0);
        PlaceAndWait(1);
        Frames(2);
        Assert.Equal(-1.4f, Shadow!.Position.Y, 4);
        var floorPoint = new Vector2(200f, 600f);

        // A swipe over the carousel centres index 1 while the finger stays down; the floor rises meanwhile.
        Ring.Position = Hidden;
        Screen.Report(new Touch(0, floorPoint, TouchPhase.Began));
        Manager.SelectPlayer(1);
        Runtime.Step(Dt);
        GrowFloorTo(-1.1f);
        Screen.Report(new Touch(0, floorPoint, TouchPhase.Stationary));
        Runtime.Step(Dt);
        Screen.Report(new Touch(0, floorPoint, TouchPhase.Stationary));
        Runtime.Step(Dt);
        Assert.Equal(Hidden, Ring.Position);
        Assert.Equal(-1.4f, Shadow.Position.Y, 4);

        // Lifted: the next frame without a finger clears the wait, the one after re-seats the shadow.
        Screen.Report(new Touch(0, floorPoint, TouchPhase.Ended));
        // The frame that reports Ended still counts as having a finger, so three steps are needed:
        // the lift, the first frame without a finger, and the one that moves the shadow.
        Runtime.Step(Dt);
        Runtime.Step(Dt);
        Assert.Equal(-1.4f, Shadow.Position.Y, 4);
        Runtime.Step(Dt);
        Assert.Equal(-1.1f, Shadow.Position.Y, 4);

        // A new touch after the wait shows the ring again, now at the raised floor height.
        Screen.Report(new Touch(0, floorPoint, TouchPhase.Began));
        Runtime.Step(Dt);
        Assert.Equal(-1.1f, Ring.Position.Y, 4);
    }

    [Fact]
    public void The_shadow_plane_follows_the_floor_height_and_keeps_its_place_on_the_floor()
    {
        ContentArrived();
        Frames(1);
        Assert.Null(Shadow);
        AddFloor(3f);
        Frames(2);
        var shadow = Shadow!;
        var template = Manager.shadowPlane!.Transform.Position;
        // Only the height comes from the floor. The x and z are those of the template.
        Assert.Equal(new Vector3(template.X, -1.4f, template.Z), shadow.Position);

        AddPlaneAt("lower", -1.6f);
        Frames(2);

        // The transform fetched before the lower plane came has moved itself, so the shadow plane
        // is reused. The count of active ones confirms that no second was made.
        Assert.Equal(new Vector3(template.X, -1.6f, template.Z), shadow.Position);
        Assert.Single(Runtime.FindAll<MeshFilter>(), f => f.SceneObject.Name.StartsWith("ShadowPlane", StringComparison.Ordinal) && f.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Resetting the carousel unselects index 1, and that is what destroys the figure. With none
    /// left standing, the floor plane's mesh is drawn again.
    /// </summary>
    [Fact]
    public void A_figure_unselected_in_the_carousel_is_destroyed_and_the_planes_come_back_when_none_stands()
    {
        MenuOnFloor();
        var removed = 0;
        FullSizeManager.onRemovePlayer += () => removed++;
        var player = PlaceAndWait(1);
        // The reset only unselects what is selected, so the index is selected first to have
        // something to undo.
        Ui.menuSliderManager!.SelectIndex(1);

        // The carousel unselects every selected index when it is reset.
        Ui.menuSliderManager.ResetMenu();
        Frames(1);

        // The variable still holds a reference to the destroyed component, so the check asks
        // IsMissing and not for null.
        Assert.True(Component.IsMissing(player));
        Assert.Null(Runtime.FindFirst<FullSizePlayer>());
        Assert.Empty(Figures);
        Assert.Equal(1, removed);
        Assert.Contains("Destroying Player Index: 1", Logs.Messages);
        Assert.True(Runtime.FindFirst<Engine.Ar.ArPlaneManager>()!.GetPlane("floor")!.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void A_touch_on_another_standing_figure_shows_no_ring()
    {
        MenuOnFloor();
        PlaceAndWait(0);
        var other = PlaceAndWait(1);
        Frames(2);
        Ring.Position = Hidden;

        // Its side away from the first figure, which stands in front of it.
        Screen.Report(new Touch(0, Camera.Main!.ScreenOf(other.Transform.Position + new Vector3(0.35f, 1f, 0f)), TouchPhase.Began));
        Runtime.Step(Dt);

        // Confirms that the touch hit the figure, so the ring's absence is due to the figure and
        // not to a touch that missed everything.
        Assert.True(other.IsInteractingWithPlayer);
        Assert.Equal(Hidden, Ring.Position);
    }

    [Fact]
    public void Each_new_floor_tap_restarts_the_rings_animation()
    {
        MenuOnFloor();
        PlaceAndWait(0);
        Frames(2);
        var ring = Manager.touchedPlaneFeedbackGO!.GetComponent<Engine.Animation.Animator>()!;
        var floorPoint = new Vector2(200f, 600f);
        Tap(floorPoint);
        Frames(1);
        // The first run must be well under way, past 0.4, so that a value below 0.3 after the next
        // touch can only come from a restart.
        Assert.True(ring.GetCurrentStateInfo(0).NormalizedTime > 0.4f);

        Screen.Report(new Touch(0, floorPoint, TouchPhase.Began));
        Runtime.Step(Dt);

        Assert.True(ring.GetCurrentStateInfo(0).NormalizedTime < 0.3f, "the ring's animation at " + ring.GetCurrentStateInfo(0).NormalizedTime);
    }

    /// <summary>
    /// Placement at the start needs two things in order: the tutorial closed, and a plane batch
    /// after that. A batch during the tutorial only leaves the target waiting, and closing the
    /// tutorial alone places nobody.
    /// </summary>
    [Fact]
    public void The_start_player_waits_for_the_tutorial_through_plane_batches_and_stands_at_the_first_batch_after_it_closes()
    {
        Manager.ManageSceneArgument("9");
        ContentArrived();
        AddFloor(3f);
        Until(() => !Manager.IsCurrentlyDownloading() && Started == 1, "the pre-download");
        GrowFloor(3.1f); // a batch while the tutorial is open
        Frames(3);
        Assert.Empty(Figures);
        // The argument "9" has been resolved to carousel index 2, and the index is kept while the
        // placement waits.
        Assert.Equal(2, Manager.targetIndexPlayerToPlaceOnStart);

        CloseTutorial();
        Frames(2);
        Assert.Empty(Figures);
        // A slightly larger floor is enough to cause a new batch. Its height does not matter here.
        GrowFloor(3.2f);
        Until(() => Figures.Count == 1 && !Manager.IsPlacingPlayer, "the start placement");
        Assert.Equal(2, Figures[0].PlayerIndex);
    }

    /// <summary>
    /// Updates the existing plane by its id, so the scene hears of a changed floor and not of a new
    /// one.
    /// </summary>
    private void GrowFloorTo(float height) =>
        World.UpdatePlane(new Engine.Simulation.WorldPlane("floor", new Engine.Ar.ArPose(new Vector3(0f, height, 2f), Quaternion.Identity), new Vector2(3f, 3f)));

    /// <summary>
    /// Adds a separate plane under its own id, which becomes the floor only if it lies lower than
    /// the present one.
    /// </summary>
    private void AddPlaneAt(string id, float height) =>
        World.AddPlane(new Engine.Simulation.WorldPlane(id, new Engine.Ar.ArPose(new Vector3(1f, height, 3f), Quaternion.Identity), new Vector2(3f, 3f)));
}
