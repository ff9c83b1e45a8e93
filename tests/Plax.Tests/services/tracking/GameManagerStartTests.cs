/*
 * Checks what the managers do outside normal plane tracking: loading the image dataset, returning
 * to the host app, switching off listed objects and sharing plane handling with the stadium
 * manager. The dataset test depends on order, since the SDK starts first, tracking may then be
 * enabled, and only afterwards is the download marked complete. The session test measures time
 * from the rig's creation, so the clock is advanced before that point as well.
 */
using Plax.Engine.Analytics;
using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.ImageTargets;
using Plax.Engine.Simulation;
using Plax.Experiences.Stadium;
using Plax.Services.Content;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Services.Tracking;

public class GameManagerStartTests : ModuleTest
{
    private ImageTargetSdk Sdk => Runtime.Service<ImageTargetSdk>();

    /// <summary>
    /// A load needs the SDK's camera and tracking not yet enabled, which only the first row has. In
    /// the second row enabling tracking first prevents the load and leaves the tracker running; in
    /// the third nothing loads although the download ends.
    /// </summary>
    [Theory]
    // the main camera carries the SDK's camera, tracking enabled before the download ends, loads, tracker running at the end
    [InlineData(true, false, 1, false)]
    [InlineData(true, true, 0, true)]
    [InlineData(false, false, 0, false)]
    public void The_dataset_loads_once_the_download_ends_and_the_SDK_runs_unless_tracking_was_enabled_first(
        bool imageTargetCamera, bool enableFirst, int loads, bool trackerRunning)
    {
        var content = new SceneObject("Content");
        // The loader is disabled so that the test decides when the download counts as complete.
        var bundles = content.AddComponent<Plax_BundleLoader>(l => l.Enabled = false);
        content.AddComponent<DynamicDataSetLoader>(l => l.showLogs = true);
        var rig = new ArSceneRig(Runtime, withImageTargetCamera: imageTargetCamera);
        Sdk.Initialize();
        Runtime.StepFrames(3);
        Assert.True(Sdk.HasStarted);

        // From the SDK's start the tracker is stopped every frame.
        Sdk.Tracker.Start();
        // The tracker was just started by hand, so one frame must be enough to stop it, with or
        // without the SDK's camera.
        Runtime.StepFrames(1);
        Assert.False(Sdk.Tracker.IsActive);

        // This has to precede the completion flag, because the case under test is tracking enabled
        // before the dataset could load.
        if (enableFirst) rig.Manager.EnableOptraneTracking();
        Runtime.StepFrames(2);
        bundles.DownloadOptraneDatasetAndJsonComplete = true;
        Runtime.StepFrames(3);

        Assert.Equal(loads, Logs.Messages.Count(m => m == "LoadDataSet()"));
        Assert.Equal(trackerRunning, Sdk.Tracker.IsActive);
        Assert.Equal(imageTargetCamera, rig.Manager.IsOptraneScene);
        Assert.Equal(AppInfo.NeverSleep, Runtime.App.SleepTimeout);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Going_back_home_reports_the_session_time_only_with_a_stadium_UI_on_the_object_and_returns_to_the_host(bool withPortalUi)
    {
        PlayerData.SelectedTeam = "velkora";
        var sdk = Runtime.Service<AnalyticsSdk>();
        new SceneObject("Analytics").AddComponent<AnalyticsManager>();
        Runtime.Until(() => sdk.SessionTimeout is not null, "the analytics session did not start");
        // Moves the clock on by 4 × 0.25 = 1 second, so time since start and time since the
        // manager's creation differ.
        Runtime.StepFrames(4, 0.25f);
        var created = Runtime.Time.TimeSinceStart;
        var rig = new ArSceneRig(Runtime, onManagerObject: o =>
        {
            if (withPortalUi) o.AddComponent<PortalUIManager>();
        });
        // Ten half-second frames make the expected session time about 5 seconds.
        Runtime.StepFrames(10, 0.5f);

        rig.Manager.BackToHome();

        // The time is widened to double before formatting so that its text matches the event's
        // double parameter digit for digit.
        var expected = withPortalUi
            ? new[] { $"stadium_session_time (time={(double)(Runtime.Time.TimeSinceStart - created)} (double), team=velkora (text))" }
            : Array.Empty<string>();
        // The stadium UI reports the team it shows as well; only the session time is this manager's.
        Assert.Equal(expected, sdk.Events.Where(e => e.Name == "stadium_session_time").Select(e => e.ToString()));
        Assert.True(Runtime.Host.ReturnedToHost);
    }

    [Fact]
    public void DisableObjsForRuntimeBuild_switches_off_the_listed_objects()
    {
        var rig = new ArSceneRig(Runtime);
        var a = new SceneObject("Editor camera");
        var b = new SceneObject("Debug label");
        rig.Manager.disableObjsOnRuntime.AddRange(new[] { a, b });
        rig.Manager.DisableObjsForRuntimeBuild();
        Assert.False(a.ActiveSelf || b.ActiveSelf);
    }

    [Fact]
    public void The_stadium_manager_shares_the_plane_handling_with_its_own_log_line()
    {
        var managerObject = new SceneObject("Portal Manager");
        var origin = new SceneObject("AR Origin");
        var planes = origin.AddComponent<ArPlaneManager>();
        // The template is assigned in the configuration callback, so it is in place before the
        // first plane arrives.
        var manager = managerObject.AddComponent<PortalManager>(m => m.referencePlane = SceneObject.CreateTemplate("Reference", Runtime));
        var found = 0;
        PortalManager.onPlaneFound += () => found++;
        Runtime.Service<ArWorld>().AddPlane(ArSceneRig.Plane("p1", -1f));
        Runtime.StepFrames(2);
        // No frame follows, so detection must be off and the message logged by the time the call
        // returns.
        manager.DisableARPlanes();

        Assert.Same(manager, PortalManager.Instance);
        Assert.Equal(1, found);
        Assert.False(planes.Enabled);
        Assert.Contains("AR Plane Renderers turned: OFF", Logs.Messages);
        Assert.Equal(-1f, manager.GeneratedPlaneTransform!.Position.Y);
    }
}
