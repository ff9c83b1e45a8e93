/*
 * Steps the runtime frame by frame after a dataset load and notes when each target first carries a
 * figure handler and when the loader first reports the dataset loaded, which pins the pace of the
 * set-up.
 */
using Plax.Engine.ImageTargets;
using Plax.Experiences.Figures;
using Plax.Tests.Experiences.Figures;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Services.Content;

/// <summary>The set-up of the dataset's targets, frame by frame.</summary>
public class DatasetFrameTests : ModuleTest
{
    private static readonly DataSetTarget[] Targets =
    [
        new("velkora_keeper", 0.06, 0.09),
        new("velkora_poster", 0.21, 0.297),
        new("velkora_captain", 0.06, 0.12),
        new("velkora_striker", 0.06, 0.09),
    ];

    /// <summary>
    /// velkora_poster has no entry here; its place between keeper and captain in the dataset is
    /// what shows that an unlisted target takes no frame.
    /// </summary>
    private static readonly string Content = FigureRig.Content(
        """{"name": "velkora_keeper", "id": 101, "bundle_name": "figure_velkora_keeper", "bundle_version": 1}""",
        """{"name": "velkora_captain", "id": 12, "bundle_name": "figure_velkora_captain", "bundle_version": 3}""",
        """{"name": "velkora_striker", "id": 109, "bundle_name": "figure_velkora_striker", "bundle_version": 2}""");

    [Fact]
    public void Two_frames_after_the_load_each_listed_target_is_set_up_a_frame_after_the_one_before_and_an_unlisted_one_costs_no_frame()
    {
        var rig = new FigureRig(Runtime, Targets, Content);
        rig.Loader.LoadDataSet();
        var setUpAt = new Dictionary<string, int>();
        var loadedAt = -1;
        for (var frame = 1; frame <= 12; frame++)
        {
            Runtime.Step(1f / 30f);
            // TryAdd keeps the first frame in which the handler is seen, since later frames find
            // it again.
            foreach (var target in rig.Sdk.Trackables)
                if (target.SceneObject.GetComponent<FigureTrackableEventHandler>() is not null) setUpAt.TryAdd(target.TrackableName, frame);
            if (rig.Loader.DatasetLoaded && loadedAt < 0) loadedAt = frame;
        }

        // Captain comes in frame 4, not 5, although the poster lies between it and the keeper;
        // loading ends in frame 5, together with the last set-up.
        Assert.Equal(new Dictionary<string, int> { ["velkora_keeper"] = 3, ["velkora_captain"] = 4, ["velkora_striker"] = 5 }, setUpAt);
        Assert.Equal(5, loadedAt);
        Assert.Empty(Logs.Errors);
    }
}
