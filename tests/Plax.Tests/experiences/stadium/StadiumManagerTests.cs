/*
 * Runs the whole stadium scene to check how its manager handles scene arguments, club team
 * changes, tracking loss and the download text. Most tests load the scene, raise the static team
 * event or change the simulated AR world, step frames, and compare the door, the carousel and the
 * logs. The start index ties these together: it picks the door's interior and, mirrored, the
 * carousel's starting position. Team changes replace the door model, so the tests wait for a
 * parked door before reading it again.
 */
using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Experiences.Shared;
using Plax.Experiences.Stadium;
using Plax.Shell;

namespace Plax.Tests.Experiences.Stadium;

public class StadiumManagerTests : StadiumSceneTest
{
    [Theory]
    [InlineData("4*hide_teams_button", 2, true, 0, "")]
    [InlineData(" 4 ", 2, false, 0, "")]
    [InlineData("99", 0, false, 0, "")]
    [InlineData("1*a*b*c", 0, false, 2, "")]
    [InlineData("", 0, false, 0, "")]
    [InlineData("x*hide_teams_button", 0, false, 0, "The interior id 'x' of the scene arguments is not an integer; the arguments are ignored")]
    public void The_scene_arguments_choose_the_first_interior_once_the_content_is_there_and_set_the_flags(
        string argument, int index, bool hidden, int extraFields, string warning)
    {
        // Fields are split at '*': the interior id first, then the hide flag, and every further
        // field is logged as an error by its position. "1*a*b*c" therefore logs positions 2 and 3.
        // Id 4 is velkora's third interior, index 2; the unknown id 99 falls back to index 0
        // without a warning.
        Load(argument);

        Assert.Equal(index, Ui.GetStartIndex());
        Assert.Equal(index, Door.CurrentSphereIndex);
        // The carousel counts from the other end: index 2 starts it at 0, and index 0 starts it at
        // 2.
        Assert.Equal(2 - index, Carousel.startingIndex);
        Assert.Equal(index, Carousel.elementToSelectAtStartup);
        Assert.Equal(hidden, TeamsDropDown.HideTeamsButton);
        Assert.Equal(hidden, !Runtime.FindFirst<TeamsDropDown>(includeInactive: true)!.SceneObject.ActiveSelf);
        Assert.Equal(Enumerable.Range(2, extraFields).Select(i => "No more arguments supported!: " + i), Logs.Errors);
        Assert.Equal(warning.Length == 0 ? [] : new[] { warning }, Logs.Warnings);
    }

    [Fact]
    public void A_manager_disabled_while_the_interior_id_waits_for_the_content_looks_the_same_id_up_again_when_enabled()
    {
        PlayerData.SelectedTeam = "velkora";
        var scene = Runtime.Scenes.LoadNow(Plax.Scenes.StadiumSceneDefinition.Name);
        foreach (var root in scene.RootObjects) root.SendMessage("ManageSceneArgument", "4");
        var ui = Ui;
        // Disabled right after the argument arrives and before the content is there, so the
        // pending lookup is interrupted.
        ui.Enabled = false;
        Runtime.Until(() => Plax.Services.Content.Plax_BundleLoader.Instance is { DownloadOptraneDatasetAndJsonComplete: true }, "the content did not arrive");
        // Extra frames with the content present but the manager disabled; the id must still be
        // pending when it is enabled again.
        Runtime.StepFrames(5);

        ui.Enabled = true;
        WaitForParkedDoor();

        Assert.Equal(2, ui.GetStartIndex());
        Assert.Equal(2, Door.CurrentSphereIndex);
        Assert.Equal(2, Carousel.elementToSelectAtStartup);
        Assert.Empty(Logs.Errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    public void Two_quick_club_team_changes_leave_one_model_of_the_last_team_and_no_start_index_drift(int framesBetween)
    {
        Load("4");
        PlaceDoor();

        // The frame counts of the cases let the second change land at different stages of the
        // first one's loading; with 0 both arrive in the same frame.
        TeamsDropDown.EventTeamIndexChanged!("ostrevane");
        Runtime.StepFrames(framesBetween);
        TeamsDropDown.EventTeamIndexChanged!("velkora");
        WaitForParkedDoor();
        // A late result of the abandoned first change would show up in these frames as a second
        // model or as extra carousel elements.
        Runtime.StepFrames(30);

        Assert.Equal("portal_velkora(Clone)", Door.SceneObject.Name);
        Assert.Equal(2, Door.CurrentSphereIndex);
        // Still 2 - 2 = 0 after two changes. A start index that was mirrored again on each change
        // would have moved.
        Assert.Equal(0, Carousel.startingIndex);
        Assert.Equal(3, Carousel.config!.SliderElements.Length);
        Assert.Empty(Logs.Errors);

        TeamsDropDown.EventTeamIndexChanged!("ostrevane");
        WaitForParkedDoor();

        // Velkora's start index 2 is not one of ostrevane's two interiors: the door and the carousel start at 0.
        Assert.Equal("portal_ostrevane(Clone)", Door.SceneObject.Name);
        Assert.Equal(0, Door.CurrentSphereIndex);
        Assert.Equal(2, Carousel.startingIndex);
        Assert.Equal(["pitch", "museum"], Carousel.config!.SliderElements.Select(e => e.sprite?.Name));
        Assert.Equal("ostrevane", PlayerData.SelectedTeam);
        Assert.Contains(Logs.Warnings, w => w.StartsWith("Sphere index 2 is outside the 2 interiors of ostrevane", StringComparison.Ordinal));
        // The session time runs from the scene's start: a team change does not restart it.
        var times = Events("stadium_session_time")
            .Select(e => double.Parse(e.Split("time=")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(3, times.Length);
        // The first two times may be equal because the changes can share a frame; the third comes
        // at least 30 frames later and must be larger.
        Assert.True(times[0] <= times[1] && times[1] < times[2], string.Join(", ", times));
        // The first one, at scene start, is dropped when the analytics service is not ready yet.
        Assert.Equal(["ostrevane", "velkora", "ostrevane"],
            Events("stadium_team_seen").Select(e => e.Split("team=")[1].Split(' ')[0]).TakeLast(3));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_club_team_change_turns_plane_detection_on_again_and_shows_every_known_plane()
    {
        Load();
        PlaceDoor();
        var planes = Runtime.FindFirst<ArPlaneManager>()!;
        // Placing the door turned detection off, so finding it enabled below can only come from
        // the team change.
        Assert.False(planes.Enabled);

        TeamsDropDown.EventTeamIndexChanged!("ostrevane");
        Runtime.Step(1f / 30f);

        Assert.True(planes.Enabled);
        Assert.True(Manager.IsShowingARPlanes);
        Assert.All(Manager.Planes, p => Assert.True(p.GetComponent<MeshRenderer>()!.Enabled));
    }

    [Fact]
    public void Ten_frames_without_tracking_switch_to_the_gyroscope_camera_once_and_the_next_tracked_frame_switches_back_once()
    {
        Load(waitForDoor: false);
        // The label may be inactive at this point, so the fallback search includes inactive
        // objects.
        var lost = Runtime.FindByName("TrackingLostText") ?? Runtime.FindAll<Plax.Engine.Ui.Text>(includeInactive: true).First(t => t.Name == "TrackingLostText").SceneObject;

        World.NotTrackingReason = ArNotTrackingReason.ExcessiveMotion;
        Runtime.StepFrames(10);
        Assert.Single(Logs.Messages, m => m == "Enabled GyroCamera!");
        Assert.True(lost.ActiveSelf);
        Assert.Equal("GyroCamera", Camera.Main!.Name);

        World.NotTrackingReason = ArNotTrackingReason.None;
        Runtime.Step(1f / 30f);
        // These further tracked frames would reveal a switch back that is repeated on each frame.
        Runtime.StepFrames(5);

        Assert.Single(Logs.Messages, m => m == "Disabled GyroCamera!");
        Assert.False(lost.ActiveSelf);
        Assert.Equal("AR Camera", Camera.Main!.Name);
    }

    [Theory]
    [InlineData(0.07f, "7%")]
    [InlineData(0.123f, "13%")]
    [InlineData(0f, "0%")]
    [InlineData(0.999f, "100%")]
    public void Download_progress_shows_as_a_whole_percentage_rounded_up(float progress, string text)
    {
        var ui = new SceneObject("Ui").AddComponent<PortalUIManager>(m =>
            m.downloadPercentageText = new SceneObject("Percentage").AddComponent<Plax.Engine.Ui.Text>());

        // 0.123 gives 12.3 and shows as 13%. The 0.07 case is delicate: the float lies slightly
        // above 0.07, so a product kept in double precision would be just over 7 and round up to
        // 8.
        ui.UpdateDownloadText(progress);

        Assert.Equal(text, ui.downloadPercentageText!.text);
    }
}
