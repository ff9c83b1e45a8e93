/*
 * Drives the real-size scene through placing, cancelling and re-placing downloaded players, and
 * through the scene argument that names a player in advance. Most tests start with StandOnFloor,
 * send requests to the manager, and step frames until a figure, a flag or a log line shows how far
 * the download routine has come. The base class counts the manager's events, and the tests compare
 * those counts to prove that a started download is finished exactly once, even when it is
 * cancelled or fails.
 */
using Plax.Engine.Ar;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Experiences.RealSize;
using Plax.Experiences.Shared;
using Plax.Shell;
using Plax.Shell.Ui;

namespace Plax.Tests.Experiences.RealSize;

public class PlayerDownloadTests : RealSizeSceneTest
{
    /// <summary>
    /// The content must have arrived and a floor must be known before a player can be placed; the
    /// last frame lets the scene take in the new plane.
    /// </summary>
    private void StandOnFloor()
    {
        ContentArrived();
        AddFloor(3f);
        Frames(1);
    }

    [Fact]
    public void A_placed_player_stands_facing_the_user_with_its_id_and_is_reported()
    {
        StandOnFloor();
        var player = PlaceAndWait(1);

        Assert.Equal(7, player.GetId());
        Assert.Equal("player_velkora_captain", player.GetBundleName());
        Assert.Equal(1, player.PlayerIndex);
        // One download started and finished without a connection error, and one figure was placed.
        Assert.Equal((1, 1, 0, 1), (Started, Finished, ConnectionErrors, Placed));
        Assert.Equal(-1.4f, player.Transform.Position.Y, 4);
        // The phone looks along +z, so a yaw of 180 degrees turns the figure back towards the
        // user.
        Assert.Equal(180f, player.Transform.EulerAngles.Y, 1);
        Assert.Contains("ID: 7", Logs.Messages);
        Assert.Contains(Logs.Messages, m => m.StartsWith("Download complete. Time taken: ", StringComparison.Ordinal) && m.EndsWith("secs", StringComparison.Ordinal));
        Assert.False(Manager.IsCurrentlyDownloading());
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_standing_player_switches_off_the_planes_visualisers_and_renderers_until_the_last_one_is_removed()
    {
        StandOnFloor();
        var floor = Runtime.FindFirst<ArPlaneManager>()!.GetPlane("floor")!;
        (bool Plain, bool Feathered, bool Renderer) Display() => (
            floor.GetComponent<ArPlaneMeshVisualizer>()!.Enabled,
            floor.GetComponent<ArFeatheredPlaneMeshVisualizer>()!.Enabled,
            floor.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal((true, true, true), Display());

        PlaceAndWait(0);
        PlaceAndWait(1);
        Assert.Equal((false, false, false), Display());

        // Index 1 still stands after this, so the planes must stay hidden; removing that one too
        // brings them back.
        Manager.DestroyPlayer(0);
        Assert.Equal((false, false, false), Display());
        Manager.DestroyPlayer(1);
        Assert.Equal((true, true, true), Display());
        Assert.Equal("AR Plane Renderers turned: ON", Logs.Messages.Last(m => m.StartsWith("AR Plane Renderers turned: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_sample_player_tapped_into_a_pose_counts_as_posing_through_its_clips_events()
    {
        StandOnFloor();
        var player = PlaceAndWait(1);
        var animator = player.PlayerAnimator!;
        // The animator is held at speed 0 during the start delay, so the tap waits until it runs.
        Until(() => animator.speed == 1f, "the end of the start delay");
        var at = Camera.Main!.WorldToScreen(player.Transform.Position + new System.Numerics.Vector3(0f, 1f, 0f));
        Tap(new System.Numerics.Vector2(at.X, at.Y));
        // Null when the tap set neither flag, in which case the check of the pose flag further
        // down is skipped.
        var pose = new[] { "IsHeadTouches", "IsFootTouches" }.FirstOrDefault(animator.GetBool);
        Frames(4);

        Assert.True(animator.GetBool("IsPosing"));
        // IsPosing falls at the end of the clip, while the flag that chose the pose stays set.
        Until(() => !animator.GetBool("IsPosing"), "the pose clip's end");
        if (pose is not null) Assert.True(animator.GetBool(pose));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_player_placed_again_in_the_same_team_moves_at_once_while_a_first_placement_is_held_for_its_delay()
    {
        StandOnFloor();
        var first = PlaceAndWait(0);
        Assert.Equal(1f, first.animatorStartDelay);

        Manager.DestroyPlayer(0);
        var again = PlaceAndWait(0);
        // The same team and index were placed before, so there is no delay and the animator runs
        // within two frames.
        Assert.Equal(0f, again.animatorStartDelay);
        Frames(2);
        Assert.Equal(1f, again.PlayerAnimator!.speed);

        // Index 0 in another team counts as a first placement again. Two frames (0.25 s) fall
        // inside its 1 s delay, so the speed is still 0; eight more make 1.25 s, and the animator
        // runs.
        PlayerData.SelectedTeam = "ostrevane";
        var otherTeam = PlaceAndWait(0);
        Assert.Equal(1f, otherTeam.animatorStartDelay);
        Frames(2);
        Assert.Equal(0f, otherTeam.PlayerAnimator!.speed);
        Frames(8);
        Assert.Equal(1f, otherTeam.PlayerAnimator!.speed);
    }

    [Fact]
    public void Unselecting_the_player_while_its_bundle_downloads_ends_the_download_at_once_without_a_figure_or_error()
    {
        StandOnFloor();
        Manager.TryToPlacePlayer(2);
        Assert.True(Manager.IsCurrentlyDownloading());

        Manager.DestroyPlayer(2);
        // The finish is reported inside DestroyPlayer, before the routine has had a frame to
        // notice. The later count of 1 shows that the routine does not report it a second time.
        Assert.Equal(1, Finished);
        Assert.False(Manager.IsCurrentlyDownloading());
        Until(() => Logs.Has("_currentDownload.isDone NullRef Caught! Breaking the loop."), "the routine's end");
        Frames(4);

        Assert.Empty(Figures);
        Assert.Equal((1, 0, 0), (Finished, ConnectionErrors, Placed));
        // The placing flag stays set on this path, whereas a cancellation after the download has
        // completed clears it.
        Assert.True(Manager.IsPlacingPlayer);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_cancellation_after_the_download_finished_creates_no_figure_records_no_pair_and_unloads_the_bundle()
    {
        StandOnFloor();
        Manager.TryToPlacePlayer(0);
        // This message comes before the figure is created, which leaves a moment to cancel with
        // the bundle already loaded.
        Until(() => Logs.HasPart("Download complete. Time taken: "), "the download");

        Manager.DestroyPlayer(0);
        Until(() => Logs.Has("Download Player Finished!"), "the clean-up");
        Frames(2);

        Assert.Empty(Figures);
        Assert.Equal((1, 0, 0), (Finished, ConnectionErrors, Placed));
        Assert.False(Manager.IsPlacingPlayer);
        Assert.Empty(Runtime.Service<BundleCache>().LoadedBundles);
        // A full 1 s delay shows that the cancelled attempt was not remembered as an earlier
        // placement.
        Assert.Equal(1f, PlaceAndWait(0).animatorStartDelay);
    }

    [Fact]
    public void Unselecting_a_player_in_the_frame_after_its_figure_was_created_ends_the_download_with_one_finish()
    {
        StandOnFloor();
        Manager.TryToPlacePlayer(0);
        Until(() => Placed == 1, "the figure");
        // The figure exists before the routine has cleaned up, so the manager still counts as
        // downloading when the player is removed.
        Assert.True(Manager.IsCurrentlyDownloading());

        Manager.DestroyPlayer(0);
        Until(() => Logs.Has("Download Player Finished!"), "the clean-up");
        Frames(2);

        Assert.Empty(Figures);
        Assert.Equal((1, 0), (Finished, ConnectionErrors));
        Assert.False(Manager.IsPlacingPlayer);
        Assert.False(Manager.IsCurrentlyDownloading());
    }

    [Fact]
    public void A_player_unselected_and_chosen_again_in_one_frame_stands_once_from_the_second_request()
    {
        StandOnFloor();
        Manager.TryToPlacePlayer(2);
        Frames(1);
        // No frame passes between the two calls, so the first routine is still alive when the
        // second request arrives. It must stop itself without disturbing the new download.
        Manager.DestroyPlayer(2);
        Manager.TryToPlacePlayer(2);
        Until(() => Figures.Count == 1 && !Manager.IsPlacingPlayer, "the figure");
        Frames(4);

        Assert.Single(Figures);
        Assert.Equal(2, Figures[0].PlayerIndex);
        Assert.Equal(1, Logs.Messages.Count(m => m == "_currentDownload.isDone NullRef Caught! Breaking the loop."));
        // Two starts are matched by two finishes, one from the cancellation and one from the
        // completed request, but only the second placed a figure.
        Assert.Equal((2, 2, 1), (Started, Finished, Placed));
        Assert.False(Manager.IsCurrentlyDownloading());
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Choosing_a_player_after_the_floor_was_removed_places_nothing_and_unselects_it_in_the_carousel()
    {
        StandOnFloor();
        CloseTutorial();
        Until(() => Ui.ConfigDownloadDone, "the carousel configuration");
        Frames(2);
        var carousel = Ui.menuSliderManager!;
        // Reads the selection from the carousel's own elements, so it tests what the menu shows
        // and not what the manager believes.
        bool Selected(int index) => carousel.SceneObject.GetComponentsInChildren<MenuSliderElement>().Any(e => e.Index == index && e.IsSelected);
        carousel.SelectIndex(1);
        Assert.True(Selected(1));

        World.RemovePlane("floor");
        Frames(1);
        Manager.TryToPlacePlayer(1);
        Frames(2);

        Assert.False(Selected(1));
        Assert.Empty(Figures);
        // The request is turned down before a download starts, so no start event is raised.
        Assert.Equal(0, Started);
        Assert.False(Manager.IsPlacingPlayer);
    }

    [Fact]
    public void A_player_whose_request_cannot_be_made_reports_the_error_and_still_brings_the_menu_back()
    {
        StandOnFloor();
        // The team has players at indexes 0 to 2 only, so no request can be built for index 9.
        // Start and finish are still raised as a pair, so listeners that wait for the finish are
        // not left hanging.
        Manager.TryToPlacePlayer(9);
        Frames(1);

        Assert.Contains(Logs.Errors, e => e.StartsWith("_currentDownload == null * goName:RealSizeManager * link: ", StringComparison.Ordinal)
                                          && e.EndsWith("/ * bundleVersion: 0", StringComparison.Ordinal));
        Assert.Equal((1, 1, 1), (Started, Finished, ConnectionErrors));
        Assert.False(Manager.IsPlacingPlayer);
        Assert.False(Manager.IsCurrentlyDownloading());
        Assert.Contains("Download Player Finished!", Logs.Messages);
    }

    /// <summary>
    /// Each row holds the argument, the expected pending index, whether the teams button is hidden,
    /// and the expected error and warning. Fields are split at the asterisk: in
    /// "7*hide_teams_button" the id 7 belongs to carousel index 1. An unknown id such as 12345
    /// gives -1 without a message, and a third field logs an error but leaves the player of id 9
    /// pending at index 2.
    /// </summary>
    public static TheoryData<string, int, bool, string?, string?> SceneArguments => new()
    {
        { "7*hide_teams_button", 1, true, null, null },
        { "-1", -1, false, null, null },
        { "12345", -1, false, null, null },
        // No scene arguments at all (a launch of three fields): the ordinary launch, no fault.
        { "", -1, false, null, null },
        { "*hide_teams_button", -1, true, null, null },
        { "seven*hide_teams_button", -1, true, null, "RealSize Player ID is not an integer: 'seven'" },
        { "9*none*extra", 2, false, "No more arguments supported!: 2", null },
    };

    [Theory]
    [MemberData(nameof(SceneArguments))]
    public void The_scene_argument_pre_downloads_a_known_player_as_the_pending_placement_once_the_content_is_there(
        string argument, int pending, bool hideTeams, string? error, string? warning)
    {
        Manager.ManageSceneArgument(argument);
        Assert.Equal(hideTeams, TeamsDropDown.HideTeamsButton);
        // The button flag takes effect at once, but an id can only be matched to an index when the
        // content is there.
        Assert.Equal(-1, Manager.targetIndexPlayerToPlaceOnStart);

        ContentArrived();
        Frames(10);

        Assert.Equal(pending, Manager.targetIndexPlayerToPlaceOnStart);
        Assert.Equal(pending == -1 ? 0 : 1, Started);
        Assert.Empty(Figures);
        Assert.Equal(error is null ? [] : [error], Logs.Errors);
        // Narrowed to warnings about the player id, so that other warnings of the scene do not
        // matter here.
        Assert.Equal(warning is null ? [] : [warning], Logs.Warnings.Where(w => w.Contains("Player ID")));
    }

    [Fact]
    public void The_pending_start_placement_waits_for_the_tutorial_and_stands_at_the_next_plane_batch()
    {
        Manager.ManageSceneArgument("9");
        ContentArrived();
        AddFloor(3f);
        // Both conditions are needed, because the manager is also not downloading before the
        // pre-download has begun.
        Until(() => !Manager.IsCurrentlyDownloading() && Started == 1, "the pre-download");
        Frames(2);
        Assert.Empty(Figures);

        CloseTutorial();
        // Closing the tutorial places nothing by itself; the changed floor supplies the plane
        // batch that triggers the placement.
        GrowFloor(3.2f);
        Until(() => Figures.Count == 1 && !Manager.IsPlacingPlayer, "the start placement");

        Assert.Equal(2, Figures[0].PlayerIndex);
        // The pending index is cleared once used, so later plane batches do not place the player
        // again.
        Assert.Equal(-1, Manager.targetIndexPlayerToPlaceOnStart);
        Assert.Contains(Logs.Messages, m => m == "Placing Player Index: 2");
    }
}
