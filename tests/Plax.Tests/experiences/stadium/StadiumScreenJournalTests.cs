using System.Numerics;
using Plax.DevServer.Bucket;
using Plax.Engine.Core;
using Plax.Engine.Ui;
using Plax.Experiences.Shared;
using Plax.Shell;
using Plax.Shell.Ui;

namespace Plax.Tests.Experiences.Stadium;

/// <summary>What the stadium screen shows over a visit, on the real scene.</summary>
public class StadiumScreenJournalTests : StadiumSceneTest
{
    /// <summary>The scene UI parts shown, in a fixed order.</summary>
    private string Screen
    {
        get
        {
            var pager = TutorialPanelManager.Instance!.buttonInfo!;
            var parts = new (string Name, SceneObject Part)[]
            {
                ("top", Ui.topUIAssets!), ("carousel", Ui.menuSlider!.SceneObject), ("photos", Ui.photoButtonContainer!),
                ("pagerInfo", pager), ("info", Ui.buttonInfo!), ("picker", Ui.teamsVerticalMenu!.SceneObject),
            };
            return string.Join(" ", parts.Where(p => p.Part.ActiveInHierarchy).Select(p => p.Name));
        }
    }

    private void RecordingEnds() => Runtime.FindFirst<RecordManager>(includeInactive: true)!.OnFinishedRecording(null);

    private void InsideFlag(bool inside) =>
        Runtime.Until(() => Runtime.FindFirst<Plax.Experiences.Stadium.Video360Sphere>()!.InsideSphere == inside, $"the sphere's inside flag did not become {inside}");

    [Fact]
    public void The_screen_over_a_visit_shows_the_full_ui_only_after_the_opening_never_the_carousel_inside_and_again_after_a_team_change()
    {
        Load();
        var journal = new List<string> { "parked: " + Screen };
        // Before the door has opened, nothing brings the bottom UI back.
        RecordingEnds();
        journal.Add("recorded: " + Screen);
        Assert.Equal(Vector3.Zero, Ui.menuSlider!.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, Ui.photoButtonContainer!.Transform.LocalScale);

        PlaceDoor();
        var from = World.DevicePose.Position;
        WalkTo(from + new Vector3(-3.05f, 0f, 0f));
        Assert.True(Logs.Has("Portal opened"));
        journal.Add("opening: " + Screen);
        Runtime.Until(() => Ui.menuSlider.SceneObject.ActiveSelf, "the menu slider did not show");
        journal.Add("opened: " + Screen);
        Runtime.StepFrames(30);
        Assert.Equal(1f, Ui.menuSlider.Transform.LocalScale.X, 3);
        Assert.Equal(1f, Ui.photoButtonContainer.Transform.LocalScale.X, 3);

        // Through the door (straight ahead of where it was placed) into the sphere.
        WalkTo(new Vector3(0f, 1.5f, DoorZ - 0.5f));
        WalkTo(new Vector3(0f, 1.5f, DoorZ + 1f));
        InsideFlag(true);
        journal.Add("inside: " + Screen);
        RecordingEnds();
        journal.Add("inside, recorded: " + Screen);
        WalkTo(new Vector3(0f, 1.5f, DoorZ - 1f));
        InsideFlag(false);
        journal.Add("outside: " + Screen);
        Ui.HideUI();
        journal.Add("hidden: " + Screen);
        RecordingEnds();
        journal.Add("recorded: " + Screen);

        TeamsDropDown.EventTeamIndexChanged!("ostrevane");
        Runtime.Step(1f / 30f);
        journal.Add("team changed: " + Screen);
        WaitForParkedDoor();
        Runtime.StepFrames(2);
        journal.Add("new door parked: " + Screen);

        Assert.Equal(
        [
            // The scene's own info button shows until the door opens.
            "parked: top info picker", "recorded: top info picker",
            "opening: top picker", "opened: top carousel photos pagerInfo picker",
            "inside: top photos pagerInfo picker", "inside, recorded: top photos pagerInfo picker",
            "outside: top carousel photos pagerInfo picker",
            "hidden: ", "recorded: top carousel photos pagerInfo picker",
            "team changed: ", "new door parked: top picker",
        ], journal);
        Assert.Single(Events("stadium_team_seen"), e => e == "stadium_team_seen (team=ostrevane (text))");
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void The_carousel_configuration_waits_for_the_boot_scene_to_go_and_the_model_is_made_only_after_it()
    {
        PlayerData.SelectedTeam = "velkora";
        World.DevicePose = new Plax.Engine.Ar.ArPose(new Vector3(0f, 1.5f, 0f), System.Numerics.Quaternion.Identity);
        var scene = Runtime.Scenes.LoadNow(Plax.Scenes.StadiumSceneDefinition.Name);
        // The boot scene is still loaded as the stadium scene starts.
        Runtime.Scenes.CreateEmpty("Boot");
        foreach (var root in scene.RootObjects) root.SendMessage("ManageSceneArgument", "");
        Runtime.Step(1f / 30f);
        TutorialPanelManager.Instance!.Close();
        Runtime.Until(() => Plax.Services.Content.Plax_BundleLoader.Instance!.DownloadOptraneDatasetAndJsonComplete, "the content did not arrive");
        Runtime.StepFrames(60);
        Assert.DoesNotContain(Logs.Entries, e => e.Text.StartsWith("Downloading: ", StringComparison.Ordinal) || e.Text == "Download routine finished!");
        Assert.Null(Carousel.config);
        Assert.Empty(Doors);

        Runtime.Scenes.UnloadAsync("Boot");
        WaitForParkedDoor();
        Assert.NotNull(Carousel.config);
    }

    [Fact]
    public void A_failed_configuration_of_the_new_team_leaves_the_carousel_its_previous_configuration()
    {
        Load();
        var velkora = Carousel.config;
        Assert.NotNull(velkora);
        Bucket.Server.SetFault(BundlePath("stadium_config_ostrevane"), new BucketFault.Status(404));

        TeamsDropDown.EventTeamIndexChanged!("ostrevane");
        Runtime.Until(() => Logs.Has("New team set!"), "no log line \"New team set!\"");
        WaitForParkedDoor();
        Assert.Contains(Logs.Errors, e => e.Contains("stadium_config_ostrevane", StringComparison.Ordinal));

        Assert.Same(velkora, Carousel.config);
        Assert.Single(Logs.Errors);
    }

    [Fact]
    public void While_the_model_downloads_its_progress_is_shown_each_frame_and_the_indicator_goes_when_it_parks()
    {
        var model = BundlePath("portal_velkora");
        Bucket.Server.SetFault(model, new BucketFault.Hold());
        Load(waitForDoor: false);
        var icon = Ui.downloadingIcon!;
        Runtime.Until(() => icon.Enabled, "the download icon did not show");
        var text = Ui.downloadPercentageText!;
        Assert.True(text.Enabled);
        text.text = "?";
        Runtime.Step(1f / 30f);
        Assert.Equal("0%", text.text);

        Bucket.Server.Release(model);
        WaitForParkedDoor();
        Assert.False(icon.Enabled);
        Assert.False(text.Enabled);
    }

    [Fact]
    public void A_disabled_manager_leaves_the_screen_and_the_door_as_they_are_whatever_happens()
    {
        Bucket.Server.SetFault(BundlePath("interior_velkora_dressing_room"), new BucketFault.Status(404));
        Load();
        PlaceDoor();
        Runtime.Until(() => Logs.Has("Change360MaterialImmediate() Complete!"), "no log line \"Change360MaterialImmediate() Complete!\"");
        var text = Ui.downloadPercentageText!;
        text.text = "?";
        var before = Screen;
        Ui.Enabled = false;

        // The door opens and its clip ends, the user steps in and out, a recording ends, the pager
        // closes, an interior fails to download, and another club team is picked.
        WalkTo(World.DevicePose.Position + new Vector3(-3.05f, 0f, 0f));
        Runtime.StepFrames(90);
        Plax.Experiences.Stadium.Player.EventPlayerInsideSphere?.Invoke(true);
        Plax.Experiences.Stadium.Player.EventPlayerInsideSphere?.Invoke(false);
        RecordingEnds();
        TutorialPanelManager.EventTutorialPanelClosed?.Invoke();
        Door.Change360Material(null, 1);
        Runtime.Until(() => Logs.Errors.Count > 0, "no error was logged");
        Runtime.StepFrames(40);
        TeamsDropDown.EventTeamIndexChanged!("ostrevane");
        Runtime.StepFrames(5);

        Assert.Equal(before, Screen);
        Assert.False(Ui.downloadingIcon!.Enabled);
        Assert.Equal("?", text.text);
        Assert.False(Ui.connectionErrorPanel!.ActiveSelf);
        Assert.False(Door.IsGone);
        Assert.DoesNotContain(Logs.Messages, m => m.StartsWith("Team Changed: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_on_a_plain_UI_panel_or_on_the_sky_does_not_place_the_door(bool overPanel)
    {
        Load();
        AddFloor();
        var at = FloorPoint;
        if (overPanel)
        {
            // A panel that only catches pointers, over the floor point.
            var canvas = Plax.Engine.Ui.UiFactory.Canvas("PanelCanvas", sortingOrder: 5);
            Plax.Engine.Ui.UiFactory.Stretched("Panel", canvas.Transform).SceneObject.AddComponent<Image>();
        }
        else
        {
            at = new System.Numerics.Vector2(540f, 1700f);
        }

        Tap(at);
        Runtime.StepFrames(2);

        Assert.False(Door.SceneObject.ActiveInHierarchy);
        Assert.Equal(10000f, Door.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_tap_while_a_ui_element_is_selected_does_not_place_the_door()
    {
        Load();
        AddFloor();
        // Something selects a UI element in the frame of the tap, after the pointers were read.
        var selector = new SceneObject("Selector").AddComponent<Selecting>(s => s.selected = Ui.topUIAssets);

        Tap(FloorPoint);
        Assert.False(Door.SceneObject.ActiveInHierarchy);

        selector.selected = null;
        Tap(FloorPoint);
        Assert.True(Door.SceneObject.ActiveInHierarchy);
    }

    private sealed class Selecting : Behaviour
    {
        public SceneObject? selected;

        protected internal override void OnUpdate() => EventSystem.Current!.SelectedObject = selected;
    }
}
