/*
 * Follows a placed stadium door through opening, interior changes, team changes and tracking loss
 * in the full scene. Loading runs over several frames, so the tests wait on analytics events:
 * "stadium_portal_seen" marks an interior as shown, and "stadium_portal_session_time" reports how
 * long one was viewed. The player's side is set either by walking the device past DoorZ or by
 * raising the static inside event. Several tests interrupt a load on purpose and then check that
 * the abandoned interior leaves no trace in the events.
 */
using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Rendering;
using Plax.Experiences.Shared;
using Plax.Experiences.Stadium;
using Plax.Services.Tracking;
using Plax.Shell.Ui;

namespace Plax.Tests.Experiences.Stadium;

public class StadiumPortalTests : StadiumSceneTest
{
    /// <summary>
    /// Looked up through Door on each use, because a team change replaces the model and its
    /// renderer.
    /// </summary>
    private Renderer Interior => Door.sphereRenderer!;

    private SceneObject Frame => Door.SceneObject.Transform.Find("Frame")!.SceneObject;

    /// <summary>
    /// The number is the total since the test began, not the number of new events, so a second
    /// interior is awaited with 2.
    /// </summary>
    private void WaitForInterior(int seen) =>
        Runtime.Until(() => Events("stadium_portal_seen").Count() == seen, "stadium_portal_seen was not sent");

    private void Open()
    {
        // 3.2 lies past the opening distance, which the first test places between z 3 and 3.01.
        WalkTo(new Vector3(0f, 1.5f, 3.2f));
        Assert.True(Logs.Has("Portal opened"));
    }

    [Fact]
    public void The_door_opens_only_past_its_distance_hides_the_interior_for_its_opening_and_shows_the_ui_at_the_clip_end()
    {
        Load();
        PlaceDoor();
        WaitForInterior(1);
        WalkTo(new Vector3(0f, 1.5f, 3f));
        Runtime.StepFrames(5);
        Assert.False(Logs.Has("Portal opened"));
        Assert.Equal(Vector3.Zero, Frame.Transform.LocalScale);

        WalkTo(new Vector3(0f, 1.5f, 3.01f));
        Assert.True(Logs.Has("Portal opened"));
        Runtime.StepFrames(4); // past 0.1 s
        Assert.False(Interior.Enabled);
        var photoButtons = Ui.photoButtonContainer!;
        Assert.False(photoButtons.ActiveSelf);
        Assert.False(Ui.menuSlider!.SceneObject.ActiveSelf);

        // With the 4 frames before, about 1.13 s have passed, so the frame is a little over half
        // grown.
        Runtime.StepFrames(30); // 1 s into the 2 s clip
        Assert.InRange(Frame.Transform.LocalScale.X, 0.3f, 0.7f);
        // Now 66 frames, or 2.2 s, since the opening: the 2 s clip has ended and the UI must be
        // back.
        Runtime.StepFrames(32);
        Assert.Equal(1f, Frame.Transform.LocalScale.X, 3);
        Assert.True(photoButtons.ActiveSelf);
        Assert.True(Ui.menuSlider!.SceneObject.ActiveSelf);
        // The carousel shows the club team's interiors, each by its picture.
        Assert.Equal(["dressing_room", "pitch", "stands"],
            Runtime.FindAll<MenuSliderElement>().Select(e => e.innerImage!.sprite?.Name).Distinct().Order());

        Runtime.StepFrames(5 * 30);
        Assert.True(Interior.Enabled);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Interiors_change_from_the_carousel_outside_only_with_the_interior_material_on_the_sphere_and_the_locked_one_behind()
    {
        Load("4");
        PlaceDoor();
        WaitForInterior(1);
        Assert.Equal("interior_velkora_stands", Interior.sharedMaterial!.Name);
        Assert.Equal("interior_velkora_stands_locked", Door.lockedRenderer!.sharedMaterial!.Name);
        Assert.Contains(Events("stadium_portal_seen"), e => e.Contains("id=4 (long)"));

        // Raising the event puts the player inside without walking, so the change on the next line
        // must be refused.
        Player.EventPlayerInsideSphere!(true);
        Door.Change360Material(null, 0);
        // Three seconds give a wrongly accepted change time to load and send a second event.
        Runtime.StepFrames(90);
        Assert.Single(Events("stadium_portal_seen"));

        Player.EventPlayerInsideSphere!(false);
        Door.Change360Material(null, 0);
        WaitForInterior(2);
        Assert.Equal("interior_velkora_pitch", Interior.sharedMaterial!.Name);
        Assert.Equal(0f, Door.portalMaterial!.GetFloat("_Open"), 1);
        // The viewing time varies from run to run, so the text is cut before it. The event names
        // the interior that was left, not the new one.
        Assert.Equal(["stadium_portal_session_time (name=\"interior_velkora_stands\" (text), team=velkora (text), id=4 (long)"],
            Events("stadium_portal_session_time").Select(e => e[..e.IndexOf(", time=", StringComparison.Ordinal)]));

        Door.Change360Material(null, 3);
        Assert.Contains(Logs.Warnings, w => w.StartsWith("Interior index 3 is outside the 3 interiors of velkora", StringComparison.Ordinal));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_click_during_the_first_interior_abandons_it_and_releases_its_bundle_so_that_it_loads_again_later()
    {
        Load();
        PlaceDoor();
        // The click has to land after the download has begun but before the interior is shown.
        Runtime.Until(() => Logs.Has("Downloading portal material"), "no log line \"Downloading portal material\"");

        Door.Change360Material(null, 1);
        WaitForInterior(1);
        Assert.Contains(Events("stadium_portal_seen"), e => e.Contains("interior_velkora_dressing_room"));
        // The abandoned interior had no viewing time yet.
        Assert.Empty(Events("stadium_portal_session_time"));

        // Index 0 is the interior abandoned above. It can appear now only if its first load let go
        // of the bundle.
        Door.Change360Material(null, 0);
        WaitForInterior(2);
        Assert.Equal("interior_velkora_pitch", Interior.sharedMaterial!.Name);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Destroying_the_door_while_the_user_is_inside_reports_outside_once_and_the_interior_time()
    {
        Load();
        PlaceDoor();
        WaitForInterior(1);
        Open();
        // One metre behind the door's plane is inside the sphere.
        WalkTo(new Vector3(0f, 1.5f, DoorZ + 1f));
        var sides = new List<bool>();
        // Subscribed after the entry, so the list holds just what the destruction reports.
        Player.EventPlayerInsideSphere += sides.Add;

        TeamsDropDown.EventTeamIndexChanged!("ostrevane");
        Runtime.StepFrames(5);

        Assert.Equal([false], sides);
        Assert.Single(Events("stadium_portal_session_time"));
    }

    [Fact]
    public void A_club_team_change_inside_the_sphere_keeps_the_carousel_hidden_on_every_frame_until_the_new_model_is_parked()
    {
        Load();
        PlaceDoor();
        WaitForInterior(1);
        Open();
        Runtime.StepFrames(70); // past the opening clip: the UI is shown
        WalkTo(new Vector3(0f, 1.5f, DoorZ + 1f));
        var carousel = Ui.menuSlider!.SceneObject;
        Assert.False(carousel.ActiveSelf);

        TeamsDropDown.EventTeamIndexChanged!("ostrevane");
        var frames = 0;
        // The assertion sits in the wait condition, so it runs at every check and catches a
        // carousel that flickers on for a single frame. The wait ends when one door is left,
        // belongs to the new team and is parked, that is inactive.
        Runtime.Until(() =>
        {
            Assert.False(carousel.ActiveSelf, $"the carousel showed {frames} frame(s) after the team change");
            frames++;
            return Doors.Count == 1 && Door.SceneObject.Name == "portal_ostrevane(Clone)" && !Door.SceneObject.ActiveInHierarchy
                   && Logs.Has("New team set!");
        }, "the door of the new team did not come");
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_look_that_spans_an_interior_change_started_outside_is_reported_for_the_new_interior()
    {
        Load();
        PlaceDoor();
        WaitForInterior(1);
        Open();
        WalkTo(new Vector3(0f, 1.5f, DoorZ - 0.3f));

        // Started 0.3 m in front of the door, where changes are still allowed; the walk then
        // enters the sphere while the interior loads.
        Door.Change360Material(null, 1);
        WalkTo(new Vector3(0f, 1.5f, DoorZ + 1f));
        // Confirms that the new interior has not been shown yet, so the look begins under the old
        // one.
        Assert.Single(Events("stadium_portal_seen"));
        Runtime.StepFrames(2);
        // Looks reported up to here are skipped below, so the checks cover those that end after
        // the change.
        var before = Events("stadium_section_look_time").Count();

        WaitForInterior(2);
        // Looking straight up ends every look in progress.
        World.DevicePose = new ArPose(World.DevicePose.Position, Rotations.Euler(-90f, 0f, 0f));
        Runtime.Step(1f / 30f);

        var looks = Events("stadium_section_look_time").Skip(before).ToArray();
        Assert.NotEmpty(looks);
        Assert.All(looks, e => Assert.Contains("id=2 (long)", e));
        Assert.All(looks, e => Assert.Contains("name=\"interior_velkora_dressing_room\" (text)", e));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Tracking_lost_hides_the_door_frame_and_the_interior_and_tracking_working_brings_them_back()
    {
        Load();
        PlaceDoor();
        ImageTrackable door = Door;
        var renderers = Door.disableRenderersOnTrackingLost;
        // These two renderers are the ones tracking switches; the object in disableOnTrackingLost
        // is switched as a whole.
        Assert.Equal(["FrameMesh", "FullSphere"], renderers.Select(r => r.Name));

        door.TrackingLost();
        Assert.All(renderers, r => Assert.False(r.Enabled));
        Assert.False(Door.disableOnTrackingLost!.ActiveSelf);

        door.TrackingWorking();
        Assert.All(renderers, r => Assert.True(r.Enabled));
        Assert.True(Door.disableOnTrackingLost!.ActiveSelf);
    }

    [Fact]
    public void A_change_abandoned_for_another_leaves_the_viewing_time_to_the_interior_that_was_shown()
    {
        Load("4");
        PlaceDoor();
        WaitForInterior(1);

        Door.Change360Material(null, 0);
        // Three frames start the change to the pitch without letting it finish.
        Runtime.StepFrames(3);
        Door.Change360Material(null, 1);
        WaitForInterior(2);

        Assert.Equal("interior_velkora_dressing_room", Interior.sharedMaterial!.Name);
        // A single event is expected: the stands were viewed until the dressing room replaced
        // them, and the pitch was never shown, so it has no time to report.
        var time = Assert.Single(Events("stadium_portal_session_time"));
        Assert.StartsWith("stadium_portal_session_time (name=\"interior_velkora_stands\" (text), team=velkora (text), id=4 (long)", time);
        Assert.Contains(Events("stadium_portal_seen"), e => e.Contains("id=2 (long)"));
        Assert.Empty(Logs.Errors);
    }
}
