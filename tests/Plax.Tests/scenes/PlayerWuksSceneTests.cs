/*
 * Runs the figure scene from the boot scene onwards, with sample content from a bucket that is
 * started and stopped around each test. BootWith passes the launch argument and waits for the
 * dataset; a test then places images in the simulated AR world, taps the screen at fixed points
 * and steps frames until the figure's model has downloaded. From there the tests check downloads
 * and visibility, the portal, the label language and the debug options.
 */
using System.Numerics;
using Plax.Engine.Analytics;
using Plax.Engine.Ar;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Rendering;
using Plax.Engine.Simulation;
using Plax.Experiences.Figures;
using Plax.Scenes;
using Plax.Services.Content;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Scenes;

public class PlayerWuksSceneTests : ModuleTest, IAsyncLifetime
{
    private SampleBucket _bucket = null!;

    public async Task InitializeAsync() => _bucket = await SampleBucket.StartAsync(Runtime);

    public async Task DisposeAsync() => await _bucket.DisposeAsync();

    private ArWorld World => Runtime.Service<ArWorld>();

    private void Tap(Vector2 at)
    {
        // Touch down and touch up are reported in separate frames, so that the scene sees a press
        // and then a release.
        var touches = Runtime.Service<TouchScreen>();
        touches.Report(0, TouchPhase.Began, at);
        Runtime.StepFrames(1);
        touches.Report(0, TouchPhase.Ended, at);
        Runtime.StepFrames(1);
    }

    private void Place(string image, Vector3 position) =>
        World.PlaceImage(new WorldImage(image, new ArPose(position, Quaternion.Identity), new Vector2(0.06f, 0.09f)));

    /// <summary>
    /// The leading slash keeps a longer file name that merely ends in this name from being counted.
    /// </summary>
    private int BundleRequests(string name) => _bucket.Server.RequestedPaths.Count(p => p.EndsWith("/" + name, StringComparison.Ordinal));

    private void Boot(string language) => BootWith("PlayerWuks_AR*" + language + "*velkora");

    private void BootWith(string launch)
    {
        // The launch argument has to be in place before the boot scene loads, because it decides
        // which scene and language follow.
        Runtime.Host.SetExtra("arguments", launch);
        Runtime.Scenes.LoadAsync(PlaxModule.BootScene);
        // How many frames pass during a real download is not fixed, so the frame limit is lifted.
        Runtime.Until(() => DynamicDataSetLoader.Instance is { DatasetLoaded: true }, "the dataset did not load", maxFrames: int.MaxValue);
        // The boot scene must be gone by now, with the figure scene as the only one loaded.
        Assert.Equal([PlayerWuksDefinition.Name], Runtime.Scenes.Loaded.Select(s => s.Name));
    }

    [Fact]
    public void A_figure_is_found_once_the_scan_starts_downloaded_once_and_shown_and_the_portal_toggles_to_real_size()
    {
        Boot("en_US");

        // Before the scan the tracker is held stopped, so a figure in view is not found.
        Place("velkora_keeper", new Vector3(0f, 0f, 0.6f));
        Runtime.StepFrames(10);
        var keeper = Runtime.FindAll<FigureTrackableEventHandler>().Single(h => h.BundleName == "figure_velkora_keeper");
        // No request yet, although the image has been in view for ten frames.
        Assert.Equal(0, BundleRequests("figure_velkora_keeper"));

        var scan = Runtime.FindByName("ScanButton")!;
        Assert.True(scan.ActiveSelf);
        // This point lies on the scan button, and the tap starts the tracker.
        Tap(new Vector2(540f, 480f));
        Runtime.Until(() => keeper.ModelDownloaded, "the keeper model did not download", maxFrames: int.MaxValue);
        Runtime.StepFrames(2);
        // Single also requires that the download put exactly one model under the handler.
        var model = keeper.Transform.Children.Single().SceneObject;
        Assert.True(model.ActiveInHierarchy);
        Assert.All(model.GetComponentsInChildren<SkinnedMeshRenderer>(), r => Assert.True(r.Enabled));
        Assert.NotNull(model.GetComponent<Wuk>());
        Assert.NotNull(model.GetComponent<PlayerAnimationManager>());

        // Losing the image only switches the renderers off; the model object stays, so it can be
        // shown again without another download.
        World.RemoveImage("velkora_keeper");
        Runtime.StepFrames(3);
        Assert.All(model.GetComponentsInChildren<SkinnedMeshRenderer>(), r => Assert.False(r.Enabled));
        Place("velkora_keeper", new Vector3(0f, 0f, 0.6f));
        Runtime.StepFrames(3);
        Assert.All(model.GetComponentsInChildren<SkinnedMeshRenderer>(), r => Assert.True(r.Enabled));
        // Still one request after the figure was found twice: the second sighting reused the
        // model.
        Assert.Equal(1, BundleRequests("figure_velkora_keeper"));

        var portal = Runtime.FindFirst<FigurePortal>(includeInactive: true)!;
        Place(PlayerWuksDefinition.PortalImage, new Vector3(0.1f, 0f, 0.8f));
        Runtime.StepFrames(3);
        Assert.True(portal.SceneObject.ActiveInHierarchy);
        // A tap on the open portal starts the change to real size, and the scale is final only
        // once the animation has stopped.
        Tap(new Vector2(540f, 1300f));
        Runtime.Until(() => !portal.IsAnimating, "the portal did not stop animating", maxFrames: int.MaxValue);
        Assert.Equal(Vector3.One * 12.25f, portal.Transform.LocalScale);

        Tap(new Vector2(90f, 1830f));
        Assert.True(Runtime.Host.ReturnedToHost);
        // The event is sent once, although the figure left the view and came back.
        Assert.Single(Runtime.Service<AnalyticsSdk>().Events, e => e.Name == "wuk_player_seen");
        Assert.Empty(Logs.Errors);
        // Returning to the host must leave no bundle loaded, the keeper's included.
        Assert.Empty(Runtime.Service<BundleCache>().LoadedBundles);
    }

    [Theory]
    [InlineData("PlayerWuks_AR*pt_PT*velkora", new[] { "Altura", "Posição", "Número" })]
    // The scene's name alone: the language stays the device's (English), the club team the stored one.
    [InlineData("PlayerWuks_AR", new[] { "Height", "Position", "Number" })]
    public void A_placed_figures_base_labels_show_the_launch_language_and_follow_a_change_of_language(string launch, string[] shown)
    {
        BootWith(launch);
        Runtime.Until(() => Runtime.FindByName("ScanButton") is { ActiveSelf: true }, "the scan button did not show", maxFrames: int.MaxValue);
        Tap(new Vector2(540f, 480f));
        Place("velkora_keeper", new Vector3(0f, 0f, 0.6f));
        var keeper = Runtime.FindAll<FigureTrackableEventHandler>().Single(h => h.BundleName == "figure_velkora_keeper");
        Runtime.Until(() => keeper.ModelDownloaded, "the keeper model did not download", maxFrames: int.MaxValue);
        Runtime.StepFrames(2);
        // The text components are fetched once and read again after the language change, so the
        // labels must be updated in place.
        var labels = keeper.GetComponentsInChildren<WukBasePiece>().Select(p => p.textComponent!).ToArray();

        Assert.Equal(shown, labels.Select(l => l.text));

        // Going through Portuguese makes the switch to English a real change even in the row that
        // starts in English. No frame is stepped, so the labels have to follow at once.
        LanguageManager.Instance!.CurrentLanguage = ELANGUAGE.PORTUGUESE;
        LanguageManager.Instance!.CurrentLanguage = ELANGUAGE.ENGLISH;
        Assert.Equal(["Height", "Position", "Number"], labels.Select(l => l.text));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void The_debug_options_move_and_scale_the_shown_figures_group_and_flip_its_body_whatever_the_idles_play()
    {
        Boot("en_US");
        Place("velkora_keeper", new Vector3(0f, 0f, 0.6f));
        Runtime.StepFrames(10);
        Tap(new Vector2(540f, 480f));
        var keeper = Runtime.FindAll<FigureTrackableEventHandler>().Single(h => h.BundleName == "figure_velkora_keeper");
        Runtime.Until(() => keeper.ModelDownloaded, "the keeper model did not download", maxFrames: int.MaxValue);
        Runtime.StepFrames(2);
        // The group is looked up under the downloaded model, whose name is taken from the object
        // instead of being written out here.
        var group = keeper.Transform.Find(keeper.Transform.Children.Single().SceneObject.Name + "/PlayerGroup")!;
        // The options are handed no figure, so they have to find the shown one themselves.
        var options = new DebugOptions();

        Assert.Equal((0f, 1f, true), (options.FigurePositionZ, options.FigureScale, options.SetBodyVisibility));
        options.FigurePositionZ = 0.02f;
        options.FigureScale = 1.5f;
        // The option already reads true, and assigning true still hides the body: the assignment
        // works as a switch, which is why it reads false afterwards.
        options.SetBodyVisibility = true;
        // The breathing idle scales the model inside the group, never the group itself.
        Runtime.StepFrames(60);

        Assert.Equal(new Vector3(0f, 0f, 0.02f), group.LocalPosition);
        Assert.Equal(new Vector3(1.5f), group.LocalScale);
        // Only the body mesh is turned off; the head under the same model stays visible.
        Assert.False(group.Find("Model/Player_mesh")!.SceneObject.ActiveSelf);
        Assert.True(group.Find("Model/Head")!.SceneObject.ActiveInHierarchy);
        Assert.False(options.SetBodyVisibility);
        Assert.Empty(Logs.Errors);
    }
}
