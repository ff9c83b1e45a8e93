/*
 * Checks what DynamicDataSetLoader does to the targets of a dataset: how they are numbered and
 * renamed, which become figure targets, and what is logged when the dataset, the content or the
 * tracker fails. The tests build a FigureRig from a list of targets and a content description,
 * load, then read the SDK's trackables, the loader's imageTargets and the logs. After
 * rig.LoadDataSet() the results can be read at once, while after rig.Loader.LoadDataSet() a test
 * steps the frames itself. Further tests cover when CustomStart loads and how targets already in
 * the scene are treated.
 */
using Plax.Engine.Core;
using Plax.Engine.ImageTargets;
using Plax.Engine.Physics;
using Plax.Experiences.Figures;
using Plax.Services.Content;
using Plax.Shell;
using Plax.Tests.Experiences.Figures;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Services.Content;

public class DynamicDataSetLoaderDatasetTests : ModuleTest
{
    /// <summary>
    /// The order matters, since a target's number is its 1-based position here. The last value of
    /// each is the printed height, which a configured target gets as its scale.
    /// </summary>
    private static readonly DataSetTarget[] Targets =
    [
        new("velkora_keeper", 0.06, 0.09),
        new("velkora_poster", 0.21, 0.297),
        new("velkora_captain", 0.06, 0.12),
        new("twin", 0.06, 0.09),
        new("broken", 0.06, 0.09),
        new("velkora_striker", 0.06, 0.09),
    ];

    /// <summary>
    /// Each entry carries one matching rule: names that differ from the target's in letter case,
    /// integers written as texts, two entries with one name (the first wins) and a version, "v2",
    /// that is no integer. velkora_poster has no entry, so it stays unconfigured.
    /// </summary>
    private static readonly string Content = FigureRig.Content(
        """{"name": "Velkora_Keeper", "id": 101, "bundle_name": "figure_velkora_keeper", "bundle_version": 1}""",
        """{"name": "velkora_captain", "id": "12", "bundle_name": "figure_velkora_captain", "bundle_version": "3"}""",
        """{"name": "twin", "id": 1, "bundle_name": "first_twin", "bundle_version": 1}""",
        """{"name": "twin", "id": 2, "bundle_name": "second_twin", "bundle_version": 1}""",
        """{"name": "broken", "id": 5, "bundle_name": "figure_broken", "bundle_version": "v2"}""",
        """{"name": "VELKORA_STRIKER", "id": 109, "bundle_name": "figure_velkora_striker", "bundle_version": 2}""");

    [Theory]
    // dataset target, object name it gets, figure bundle (null: unconfigured), version, id, scale (printed height)
    [InlineData("velkora_keeper", "1:DynamicImageTarget-velkora_keeper", "figure_velkora_keeper", 1, 101, 0.09f)]
    [InlineData("velkora_poster", "2:DynamicImageTarget-velkora_poster", null, 0, 0, 1f)]
    [InlineData("velkora_captain", "3:DynamicImageTarget-velkora_captain", "figure_velkora_captain", 3, 12, 0.12f)]
    [InlineData("twin", "4:DynamicImageTarget-twin", "first_twin", 1, 1, 0.09f)]
    [InlineData("broken", "5:DynamicImageTarget-broken", null, 0, 0, 1f)]
    [InlineData("velkora_striker", "6:DynamicImageTarget-velkora_striker", "figure_velkora_striker", 2, 109, 0.09f)]
    public void Each_dataset_target_is_numbered_and_the_ones_the_team_lists_become_figure_targets(
        string target, string objectName, string? bundle, int version, int id, float scale)
    {
        var rig = new FigureRig(Runtime, Targets, Content);
        rig.LoadDataSet();

        var tb = rig.Target(target);
        Assert.Equal(objectName, tb.SceneObject.Name);
        var handler = tb.SceneObject.GetComponent<FigureTrackableEventHandler>();
        // For an unconfigured target both sides are null: there is no handler, so there is no
        // bundle name either.
        Assert.Equal(bundle, handler?.BundleName);
        Assert.Equal(bundle is not null, rig.Loader.imageTargets.Contains(tb));
        Assert.Equal(bundle is not null, tb.SceneObject.GetComponent<TargetMeshHider>() is not null);
        Assert.Equal(bundle is not null, tb.SceneObject.GetComponent<SphereCollider>() is not null);
        if (bundle is not null)
        {
            Assert.Equal((version, id), (handler!.BundleVersion, handler.Id));
            Assert.Equal(PlaxLayers.PlayerLayer, tb.SceneObject.Layer);
        }
        // An unconfigured target keeps scale 1, although its dataset entry has a height: the
        // poster's 0.297 is not applied.
        Assert.Equal(scale, tb.Transform.LocalScale.Y, 4);
        Assert.True(rig.Loader.DatasetLoaded);
        // Both counters cover the whole dataset, unlisted and rejected targets included, so they
        // end at 6 although four targets were configured. The check after them takes the text
        // between the first two single quotes of the error, which is the entry's name.
        Assert.Equal((6, 6), (rig.Loader.TotalTrackables, rig.Loader.CurrentTrackableLoading));
        // The entry that is not all integers is named once, and the set-up went on past it.
        Assert.Equal("broken", Assert.Single(Logs.Errors, e => e.Contains("not both integers")).Split('\'')[1]);
    }

    [Fact]
    public void A_figure_targets_collider_is_switched_on_two_seconds_after_its_set_up()
    {
        var rig = new FigureRig(Runtime, Targets, Content);
        Runtime.StepFrames(1);
        rig.LoadDataSet();
        var collider = rig.Target("velkora_keeper").SceneObject.GetComponent<SphereCollider>()!;
        Assert.Equal(new System.Numerics.Vector3(0f, 0.58f, 0.89f), collider.center);

        // The collider is still off after 45 frames and on after 65, so the switch falls within
        // the 20 frames between the two checks. A change to the delay has to keep it inside that
        // window or move these counts.
        Runtime.StepFrames(45);
        Assert.False(collider.Enabled);
        Runtime.StepFrames(20);
        Assert.True(collider.Enabled);
    }

    [Fact]
    public void With_no_entries_every_target_is_still_named_but_none_is_configured()
    {
        // Content() without arguments gives a description that has no entries but can be read, so
        // no target finds a match. Naming does not depend on a match and goes on from 1 to 6.
        var rig = new FigureRig(Runtime, Targets, FigureRig.Content());
        rig.LoadDataSet();

        Assert.Equal(Targets.Select((t, i) => $"{i + 1}:DynamicImageTarget-{t.Name}"), rig.Sdk.Trackables.Select(t => t.SceneObject.Name));
        Assert.Empty(rig.Loader.imageTargets);
        Assert.DoesNotContain(rig.Sdk.Trackables, t => t.SceneObject.GetComponent<FigureTrackableEventHandler>() is not null);
        Assert.True(rig.Loader.DatasetLoaded);
    }

    [Fact]
    public void A_dataset_that_fails_to_load_is_reported_once_and_nothing_is_set_up()
    {
        var rig = new FigureRig(Runtime, Targets, Content);
        // The rig has put the dataset's files in place by now, so removing the .dat file makes the
        // load itself fail.
        File.Delete(Path.Combine(Runtime.Folders.PackagedDataPath, FigureRig.DataSetName + ".dat"));
        // Started by hand before the load, so that the last assertion shows the tracker still
        // active after the failure.
        rig.Sdk.Tracker.Start();

        rig.Loader.LoadDataSet();
        Runtime.StepFrames(10);

        Assert.Equal("<color=yellow>Failed to load dataset: 'tests_velkora'</color>", Assert.Single(Logs.Errors));
        Assert.False(rig.Loader.DatasetLoaded);
        Assert.Empty(rig.Sdk.Trackables);
        Assert.True(rig.Sdk.Tracker.IsActive);
    }

    [Fact]
    public void A_second_load_sets_up_only_the_new_datasets_targets_counting_from_one_again()
    {
        // The first two targets are one listed (keeper) and one unlisted (poster), so each load
        // should add one figure target.
        var rig = new FigureRig(Runtime, Targets.Take(2), Content);
        rig.LoadDataSet();
        rig.Loader.LoadDataSet();
        Runtime.StepFrames(10);

        Assert.Equal(["1:DynamicImageTarget-velkora_keeper", "2:DynamicImageTarget-velkora_poster", "1:DynamicImageTarget-velkora_keeper", "2:DynamicImageTarget-velkora_poster"],
            rig.Sdk.Trackables.Select(t => t.SceneObject.Name));
        // Index 2 is the keeper of the second load. imageTargets is replaced, not extended: the
        // keeper of the first load, at index 0, is no longer in it, though its trackable and its
        // dataset remain.
        Assert.Equal([rig.Sdk.Trackables[2]], rig.Loader.imageTargets);
        Assert.Equal(2, rig.Sdk.Tracker.ActiveDataSets.Count);
    }

    [Fact]
    public void Target_names_match_whatever_the_devices_culture()
    {
        // Lower-cased by Turkish rules, "VELKORA_STRIKER" would read "velkora_strıker".
        using var turkish = new CultureScope("tr-TR");
        var rig = new FigureRig(Runtime, Targets, Content);
        rig.LoadDataSet();

        Assert.Equal("figure_velkora_striker", rig.Target("velkora_striker").SceneObject.GetComponent<FigureTrackableEventHandler>()?.BundleName);
    }

    [Fact]
    public void Content_that_cannot_be_read_is_reported_once_and_the_set_up_still_names_every_target()
    {
        // Null content leaves no description file at all, unlike an empty one. Two errors follow,
        // one from reading the file and one from the set-up, which then carries on as if there
        // were no entries; the exact count of 2 rules out an error for each target.
        var rig = new FigureRig(Runtime, Targets, content: null);
        rig.LoadDataSet();

        Assert.Single(Logs.Errors, e => e.StartsWith("Json file does not exist on path: ", StringComparison.Ordinal));
        Assert.Single(Logs.Errors, e => e.Contains("the content cannot be read"));
        Assert.Equal(2, Logs.Errors.Count);
        Assert.Equal(Targets.Select((t, i) => $"{i + 1}:DynamicImageTarget-{t.Name}"), rig.Sdk.Trackables.Select(t => t.SceneObject.Name));
        Assert.Empty(rig.Loader.imageTargets);
    }

    public enum Progress { Incomplete, CompleteSdkStarted, CompleteSdkStarting }

    [Theory]
    // how far the content download and the SDK are when the scene calls it, loaded at once, loaded once the SDK has started
    [InlineData(Progress.Incomplete, false, false)]
    [InlineData(Progress.CompleteSdkStarted, true, true)]
    [InlineData(Progress.CompleteSdkStarting, false, true)]
    public void CustomStart_loads_only_after_the_content_download_at_once_or_when_the_SDK_starts(Progress progress, bool atOnce, bool afterStart)
    {
        // In the Incomplete case the SDK is not started either, so nothing but the unfinished
        // download holds the load back once Initialize has run.
        var rig = new FigureRig(Runtime, Targets, Content, startSdk: progress == Progress.CompleteSdkStarted);
        // The assertions below count the "LoadDataSet()" message, which is why logging is switched
        // on here.
        rig.Loader.showLogs = true;
        // The bundle loader is disabled and its flag is set by hand, so the test decides how far
        // the download is. It sits on the loader's own scene object.
        rig.Loader.SceneObject.AddComponent<Plax_BundleLoader>(l =>
        {
            l.Enabled = false;
            l.DownloadOptraneDatasetAndJsonComplete = progress != Progress.Incomplete;
        });

        rig.Loader.CustomStart();
        Assert.Equal(atOnce, Logs.Messages.Contains("LoadDataSet()"));

        // Runs in all three cases, also where the SDK has started before. The count of 1 below
        // then shows that this call does not set off a second load.
        rig.Sdk.Initialize();
        Runtime.StepFrames(10);
        Assert.Equal(afterStart ? 1 : 0, Logs.Messages.Count(m => m == "LoadDataSet()"));
        Assert.Equal(afterStart, rig.Loader.DatasetLoaded);
        Assert.Equal(afterStart, rig.Sdk.Tracker.IsActive);
    }

    [Fact]
    public void Loaded_before_the_SDK_has_started_the_tracker_fails_to_start_which_is_logged_and_the_set_up_still_runs()
    {
        var rig = new FigureRig(Runtime, Targets, Content, startSdk: false);
        rig.LoadDataSet();

        Assert.Contains("<color=yellow>Tracker Failed to Start.</color>", Logs.Messages);
        Assert.False(rig.Sdk.Tracker.IsActive);
        // Keeper, captain, twin and striker. The poster has no entry and the broken one is
        // rejected, the latter with the one kind of error the next assertion lets through.
        Assert.Equal(4, rig.Loader.imageTargets.Length);
        Assert.DoesNotContain(Logs.Errors, e => !e.Contains("not both integers"));
    }

    [Theory]
    // entry names, the 1-based entry the scene's one target stopped at: the match, or the last entry when none matches
    [InlineData(new[] { "Velkora_Keeper", "velkora_keeper", "other" }, 2)]
    [InlineData(new[] { "VELKORA_KEEPER", "other" }, 2)]
    [InlineData(new[] { "velkora_keeper", "VELKORA_KEEPER" }, 1)]
    public void With_the_local_dataset_the_scene_targets_are_compared_with_the_entry_names_as_written_and_left_as_they_are(string[] names, int stoppedAt)
    {
        // Each name becomes an entry with its 0-based position as id; the doubled braces are the
        // interpolated ones, single braces belong to the JSON.
        var rig = new FigureRig(Runtime, Targets.Take(1), FigureRig.Content(names.Select((n, i) =>
            $$"""{"name": "{{n}}", "id": {{i}}, "bundle_name": "figure_{{i}}", "bundle_version": 1}""").ToArray()));
        // Loads the dataset straight through the tracker, so its target is in the scene before the
        // loader runs and keeps the name the SDK gave it.
        var placed = rig.Sdk.Tracker.CreateDataSet();
        Assert.True(placed.Load(FigureRig.DataSetName));
        var sceneTarget = placed.Trackables.Single();
        rig.Loader.useLocalDataset = true;
        rig.Loader.showLogs = true;
        // The empty first slot has to be stepped over and must still be there afterwards.
        rig.Loader.imageTargets = [null, sceneTarget];

        rig.LoadDataSet();

        // The counter shows where the comparison stopped. In the first row "Velkora_Keeper"
        // differs in case and the second name matches, giving 2; in the second row nothing matches
        // and the counter ends on the last entry, also 2; in the third the first name matches,
        // giving 1.
        Assert.Equal(stoppedAt, rig.Loader.CurrentTrackableLoading);
        Assert.Contains("Using local dataset!", Logs.Messages);
        Assert.Equal([null, sceneTarget], rig.Loader.imageTargets);
        Assert.All(rig.Sdk.Trackables, t => Assert.Equal(DataSet.TargetObjectName, t.SceneObject.Name));
        Assert.DoesNotContain(rig.Sdk.Trackables, t => t.SceneObject.GetComponent<FigureTrackableEventHandler>() is not null);
    }

    [Fact]
    public void Asked_to_it_switches_the_scenes_image_targets_on_when_it_starts()
    {
        var rig = new FigureRig(Runtime, Targets.Take(2), Content);
        var placed = rig.Sdk.Tracker.CreateDataSet();
        placed.Load(FigureRig.DataSetName);
        // Switched off first, so that a target found active at the end must have been switched on
        // by a loader.
        foreach (var t in placed.Trackables) t.SceneObject.SetActive(false);

        // This loader has the switch on and a null slot behind its target; the loader on "Left"
        // leaves the switch at its default, so its target must stay off.
        new SceneObject("Shown").AddComponent<DynamicDataSetLoader>(l =>
        {
            l.enableImageTargetsOnMobile = true;
            l.imageTargets = [placed.Trackables[0], null];
        });
        new SceneObject("Left").AddComponent<DynamicDataSetLoader>(l => l.imageTargets = [placed.Trackables[1]]);
        Runtime.StepFrames(1);

        Assert.Equal([true, false], placed.Trackables.Select(t => t.SceneObject.ActiveSelf));
    }
}
