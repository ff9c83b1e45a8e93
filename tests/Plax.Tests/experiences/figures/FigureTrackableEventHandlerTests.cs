/*
 * Runs the figure target's handler from the first sight of a printed image to the placed model,
 * against a local bucket server that delivers real bundle files. InitializeAsync writes the
 * default bundle, starts the server, points the loader at it and records the handler's class-wide
 * events in _events. A test may then replace the bundle or set a server fault before SetUp builds
 * the rig and loads the dataset. After that, See moves the image in and out of view, and the
 * checks read the event order, the requested paths, the error log, the analytics events and the
 * bundle cache.
 */
using System.Numerics;
using Plax.DevServer.Bucket;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.ImageTargets;
using Plax.Engine.Rendering;
using Plax.Engine.Storage;
using Plax.Experiences.Figures;
using Plax.Services.Content;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Experiences.Figures;

public class FigureTrackableEventHandlerTests : ModuleTest, IAsyncLifetime
{
    private const string Keeper = "velkora_keeper";
    private const string BundlePath = "bundles_v2/Android/figure_velkora_keeper";

    /// <summary>
    /// The root's position and its turn of 90 about y are checked again on the placed model. One
    /// child has a renderer and the other a light, so hiding can be checked for both kinds of
    /// component.
    /// </summary>
    private const string Model = """
        {"name": "Keeper", "position": [0, 0.05, 0], "euler": [0, 90, 0], "scale": [0.1, 0.1, 0.1], "children": [
            {"name": "Body", "components": [{"type": "MeshRenderer"}]},
            {"name": "Eyes", "layer": "PLAYER_Eyes", "components": [{"type": "Light"}]}]}
        """;

    private readonly TemporaryBucketFolder _bucketFolder = new();
    private readonly List<string> _events = new();
    private ContentBucketServer _bucket = null!;
    private FigureRig _rig = null!;

    /// <summary>
    /// The base address must be set before a download starts, because the handler's bundle requests
    /// are built on it. The event names are added in the order they are raised, which lets tests
    /// compare whole sequences.
    /// </summary>
    public async Task InitializeAsync()
    {
        Serve(new BundleWriter("figure_velkora_keeper").AddObject("figure_velkora_keeper", Model));
        _bucket = await ContentBucketServer.StartAsync(_bucketFolder.OpenFiles());
        Runtime.Settings.Set(Plax_BundleLoader.BucketBaseUrlSetting, _bucket.BaseUrl);
        FigureTrackableEventHandler.EventTrackableFound += () => _events.Add("found");
        FigureTrackableEventHandler.EventTrackableLost += () => _events.Add("lost");
        FigureTrackableEventHandler.onStartDownloadPlayer += () => _events.Add("start");
        FigureTrackableEventHandler.onUpdateDownloadPlayer += _ => _events.Add("update");
        FigureTrackableEventHandler.onFinishDownloadPlayer += () => _events.Add("finish");
        FigureTrackableEventHandler.onConnectionError += () => _events.Add("error");
    }

    public async Task DisposeAsync()
    {
        await _bucket.DisposeAsync();
        _bucketFolder.Dispose();
    }

    /// <summary>
    /// Writes the bundle under its own name into the folder that BundlePath points to. A second
    /// call with the same name replaces the default bundle, so a test makes it before the image is
    /// first shown.
    /// </summary>
    private void Serve(BundleWriter bundle) => bundle.WriteTo(Path.Combine(Directory.CreateDirectory(Path.Combine(_bucketFolder.Path, "bundles_v2", "Android")).FullName, bundle.Name));

    /// <summary>
    /// Returns the handler after the first status report, which already counts as a loss and sends
    /// a session time. Tests that check event order therefore clear _events after this call.
    /// </summary>
    private FigureTrackableEventHandler SetUp(string bundleName = "figure_velkora_keeper")
    {
        _rig = new FigureRig(Runtime, [new DataSetTarget(Keeper, 0.06, 0.09)],
            FigureRig.Content($$"""{"name": "{{Keeper}}", "id": 101, "bundle_name": "{{bundleName}}", "bundle_version": 1}"""));
        _rig.LoadDataSet();
        var handler = _rig.Target(Keeper).SceneObject.GetComponent<FigureTrackableEventHandler>()!;
        // The first status report: not in view.
        Runtime.StepFrames(2);
        return handler;
    }

    private void See(bool inView) => _rig.Show(Keeper, inView);

    private SceneObject? PlacedModel(FigureTrackableEventHandler handler) => handler.Transform.Find("Keeper(Clone)")?.SceneObject;

    /// <summary>
    /// Filters the events anew on each read, so a check made after more frames sees the later ones
    /// too.
    /// </summary>
    private string[] Seen => _rig.Events.Where(e => e.StartsWith("wuk_player_seen")).ToArray();

    [Fact]
    public void The_first_find_downloads_and_places_the_model_and_a_find_after_a_loss_downloads_nothing()
    {
        var handler = SetUp();
        _events.Clear();

        See(true);
        // The bundle comes over a real connection, so the number of frames it takes is not
        // predictable and the frame limit is lifted.
        Runtime.Until(() => _events.Contains("finish"), "no \"finish\" event", maxFrames: int.MaxValue);
        var model = PlacedModel(handler)!;
        Assert.True(model.ActiveSelf);
        Assert.Equal(new Vector3(0f, 0.05f, 0f), model.Transform.LocalPosition);
        Assert.Equal(90f, model.Transform.LocalEulerAngles.Y, 3);
        // The download routine runs up to its first wait before the find is told.
        Assert.Equal(["start", "update", "found"], _events.Take(3));
        // The number of "update" events depends on the download, so only the first three events
        // and the last one are fixed.
        Assert.Equal("finish", _events[^1]);
        Assert.Equal(["wuk_player_seen (name=figure_velkora_keeper (text), team=velkora (text), id=101 (long))"], Seen);
        Assert.Equal(CameraFocusMode.FOCUS_MODE_CONTINUOUSAUTO, _rig.Sdk.FocusMode);

        See(false);
        Runtime.StepFrames(2);
        var body = model.Transform.Find("Body")!.GetComponent<MeshRenderer>()!;
        var eyes = model.Transform.Find("Eyes")!.GetComponent<Light>()!;
        // A loss switches off the components and leaves the model in place, which is why the next
        // find can show the same renderer and light without a download.
        Assert.False(body.Enabled || eyes.Enabled);

        _events.Clear();
        See(true);
        Runtime.StepFrames(3);
        Assert.Equal(["found"], _events);
        Assert.True(body.Enabled && eyes.Enabled);
        // Both counts cover the two finds together: one request and one "seen" event mean that the
        // second find added neither.
        Assert.Single(_bucket.RequestedPaths, BundlePath);
        Assert.Single(Seen);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_figure_s_animator_plays_while_its_target_is_in_view_and_is_switched_off_when_it_is_lost()
    {
        var handler = SetUp();
        var animator = new SceneObject("Figure").AddComponent<Plax.Engine.Animation.Animator>(a => a.Enabled = false);
        // The animator belongs to a separate object and starts disabled, so its state can change
        // only through the handler's reference to it.
        handler.animator = animator;

        See(true);
        Runtime.StepFrames(2);
        Assert.True(animator.Enabled);
        See(false);
        Runtime.StepFrames(2);

        Assert.False(animator.Enabled);
    }

    [Fact]
    public void A_loss_mid_download_hides_the_icon_and_the_next_find_downloads_again()
    {
        // The server keeps the request open until Release, which makes certain that the loss falls
        // in the middle of the download.
        _bucket.SetFault(BundlePath, new BucketFault.Hold());
        var handler = SetUp();
        See(true);
        Runtime.Until(() => _bucket.RequestedPaths.Contains(BundlePath), "the figure bundle was not requested", maxFrames: int.MaxValue);
        Runtime.StepFrames(2);
        _events.Clear();

        See(false);
        Runtime.StepFrames(1);
        // The loss also ends the download for listeners: "finish" is the event on which the UI
        // manager switches its icon off.
        Assert.Equal(["lost", "finish"], _events);
        Assert.Empty(Seen);

        // The fault is cleared first so that the next request is not held as well; Release then
        // lets go of the one still waiting.
        _bucket.ClearFault(BundlePath);
        _bucket.Release(BundlePath);
        See(true);
        Runtime.Until(() => handler.ModelDownloaded, "the handler model did not download", maxFrames: int.MaxValue);
        Assert.NotNull(PlacedModel(handler));
        Assert.Single(Seen);
    }

    [Fact]
    public void A_loss_during_the_asset_load_unloads_the_bundle_so_the_next_find_loads_it_again()
    {
        var handler = SetUp();
        var cache = Runtime.Service<BundleCache>();
        See(true);
        // Stops in the short stretch where the bundle is loaded but the model is not yet placed,
        // so that the loss hits the asset load and not the download.
        Runtime.Until(() => cache.LoadedBundles.Any(b => b.Name == "figure_velkora_keeper"), "the keeper bundle did not load", maxFrames: int.MaxValue);

        See(false);
        Runtime.StepFrames(2);
        // A bundle left loaded here would stay in the cache with no model to show for it; the next
        // find has to start from an empty cache.
        Assert.Empty(cache.LoadedBundles);
        Assert.False(handler.ModelDownloaded);

        See(true);
        Runtime.Until(() => handler.ModelDownloaded, "the handler model did not download", maxFrames: int.MaxValue);
        Assert.NotNull(PlacedModel(handler));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_download_error_opens_the_error_panel_shows_the_children_without_a_model_and_the_next_find_tries_again()
    {
        _bucket.SetFault(BundlePath, new BucketFault.Status(404));
        var handler = SetUp();
        // An inactive child stands in for content under the target. The failed routine must still
        // switch it on, though there is no model.
        var placeholder = new SceneObject("Placeholder", handler.Transform);
        placeholder.SetActive(false);
        _events.Clear();

        See(true);
        Runtime.Until(() => _events.Contains("finish"), "no \"finish\" event", maxFrames: int.MaxValue);
        // The error comes directly before "finish", so the panel opens before listeners are told
        // that the download is over.
        Assert.Equal("error", _events[^2]);
        Assert.True(placeholder.ActiveSelf);
        Assert.EndsWith(" --- " + _bucket.BaseUrl + BundlePath, Assert.Single(Logs.Errors));

        _bucket.ClearFault(BundlePath);
        See(false);
        Runtime.StepFrames(2);
        See(true);
        Runtime.Until(() => handler.ModelDownloaded, "the handler model did not download", maxFrames: int.MaxValue);
    }

    [Fact]
    public void A_bundle_whose_first_asset_is_no_object_template_is_an_error_and_shows_no_model()
    {
        // Takes the place of the default bundle under the same name. The download itself succeeds,
        // and the failure comes only when the material is used as an object template.
        Serve(new BundleWriter("figure_velkora_keeper").AddMaterial("Kit", """{"shader": "Standard"}"""));
        var handler = SetUp();
        _events.Clear();

        See(true);
        Runtime.Until(() => _events.Contains("finish"), "no \"finish\" event", maxFrames: int.MaxValue);

        Assert.StartsWith("Error instantiating object: ", Assert.Single(Logs.Errors));
        Assert.Empty(handler.Transform.Children);
        Assert.False(handler.ModelDownloaded);
        Assert.Empty(Seen);
        // The bundle must be unloaded on the failure path too, not only after a model was placed.
        Assert.Empty(Runtime.Service<BundleCache>().LoadedBundles);
    }

    // Made once when the bundle is read; any copy of it fails.
    private sealed class FigurePieceThatCannotBeCopied : Component
    {
        public static int Made;

        public FigurePieceThatCannotBeCopied()
        {
            // The count is shared by all instances: reading the bundle makes it 1, and the copy
            // for the scene makes it 2 and throws.
            if (++Made > 1) throw new InvalidOperationException("this piece cannot be copied");
        }
    }

    [Fact]
    public void A_model_that_fails_to_instantiate_is_an_error_and_the_routine_still_finishes_showing_the_children()
    {
        // The bundle JSON names its component by type name, so the assembly that holds this test
        // type has to be registered before the bundle is read.
        Runtime.Service<ContentTypes>().AddAssembly(typeof(FigurePieceThatCannotBeCopied).Assembly);
        // The static count outlives a test run, and a leftover value would make the reading of the
        // bundle throw instead of the copy.
        FigurePieceThatCannotBeCopied.Made = 0;
        Serve(new BundleWriter("figure_velkora_keeper").AddObject("figure_velkora_keeper",
            """{"name": "Keeper", "components": [{"type": "FigurePieceThatCannotBeCopied"}]}"""));
        var handler = SetUp();
        var child = new SceneObject("Stand", handler.Transform);
        child.SetActive(false);
        _events.Clear();

        See(true);
        // An exception that broke off the routine would leave "finish" out, and this wait would
        // fail.
        Runtime.Until(() => _events.Contains("finish"), "no \"finish\" event", maxFrames: int.MaxValue);
        Runtime.StepFrames(1);

        Assert.Equal("Error instantiating object: this piece cannot be copied", Assert.Single(Logs.Errors));
        Assert.True(child.ActiveSelf);
        Assert.False(handler.ModelDownloaded);
        Assert.Empty(Seen);
        Assert.Empty(Runtime.Service<BundleCache>().LoadedBundles);
    }

    [Fact]
    public void Without_a_bundle_name_no_download_is_made_and_no_event_is_raised()
    {
        var handler = SetUp(bundleName: "");
        _events.Clear();

        See(true);
        Runtime.StepFrames(3);

        // The find itself is still told; "start", "update" and "finish" are missing because no
        // download began.
        Assert.Equal(["found"], _events);
        Assert.StartsWith("_currentDownload == null * goName:1:DynamicImageTarget-velkora_keeper * link: " + _bucket.BaseUrl + "bundles_v2/Android/ * bundleVersion: 1",
            Assert.Single(Logs.Errors));
        Assert.False(handler.ModelDownloaded);
    }

    [Fact]
    public void Every_loss_reports_the_session_time_the_first_status_report_included()
    {
        // Lets time pass before the target exists, so that the first report can be told from one
        // that counts only from SetUp.
        Runtime.StepFrames(30);
        SetUp();
        var start = Runtime.Time.TimeSinceStart;
        var first = Assert.Single(_rig.Events, e => e.StartsWith("wuks_player_session_time"));
        Assert.StartsWith("wuks_player_session_time (team=velkora (text), id=101 (long), time=", first);
        // Takes the text between "time=" and the next space, and parses it with the invariant
        // culture so that the decimal point reads the same on any machine.
        Assert.True(double.Parse(first.Split("time=")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) >= 1.0);

        See(true);
        Runtime.StepFrames(1);
        var found = Runtime.Time.TimeSinceStart;
        Runtime.StepFrames(15);
        See(false);
        Runtime.StepFrames(1);

        // Index 1 skips the report that SetUp's first status caused.
        var second = _rig.Events.Where(e => e.StartsWith("wuks_player_session_time")).ElementAt(1);
        var time = double.Parse(second.Split("time=")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        // About 15 frames lie between find and loss, half a second. A time counted from the start
        // would be above 1, so this range shows that the find restarted the clock.
        Assert.InRange(time, 0.4, 0.6);
        Assert.EndsWith("name=figure_velkora_keeper (text))", second);
        Assert.True(found > start);
    }
}
