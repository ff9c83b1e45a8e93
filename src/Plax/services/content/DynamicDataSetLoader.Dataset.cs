using System.Collections;
using System.Globalization;
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.ImageTargets;
using Plax.Engine.Json;
using Plax.Engine.Physics;
using Plax.Experiences.Figures;
using Plax.Shell;

namespace Plax.Services.Content;

public partial class DynamicDataSetLoader
{
    private const string _PLAYER_LAYER = "Player";
    private static readonly Vector3 _COLLIDER_CENTER = new(0f, 0.58f, 0.89f);
    private const float _COLLIDER_DELAY = 2f;

    /// <summary>The packaged dataset's name (debug mode), quoted in the dataset messages.</summary>
    public string dataSetName = "";

    /// <summary>The figure targets are the scene's <see cref="imageTargets"/> instead of the loaded dataset's.</summary>
    public bool useLocalDataset;

    /// <summary>The scene's image targets; after a set-up from a loaded dataset, the configured figure targets.</summary>
    public ImageTargetBehaviour?[] imageTargets = Array.Empty<ImageTargetBehaviour?>();

    /// <summary>Switch the scene's image targets on when the component starts.</summary>
    public bool enableImageTargetsOnMobile;

    /// <summary>Enables the dataset messages.</summary>
    public bool showLogs;

    private int _targetCounter;

    // Set once a set-up has found the content unreadable, so it reports that once and stops re-reading.
    private bool _contentUnreadable;

    /// <summary>Number of image-target entries of the selected club team.</summary>
    public int TotalTrackables { get; private set; }

    /// <summary>The 1-based entry being compared.</summary>
    public int CurrentTrackableLoading { get; private set; }

    /// <summary>True once the set-up has finished.</summary>
    public bool DatasetLoaded { get; private set; }

    protected override void OnStart()
    {
        if (!enableImageTargetsOnMobile) return;
        foreach (var target in imageTargets)
            if (!Component.IsMissing(target)) target!.SceneObject.SetActive(true);
    }

    /// <summary>Loads the dataset when the content is there: at once once the SDK has started, else when it starts.</summary>
    public void CustomStart()
    {
        if (Plax_BundleLoader.Instance is not { DownloadOptraneDatasetAndJsonComplete: true }) return;
        var sdk = Runtime.ImageTargets;
        if (sdk.HasStarted) LoadDataSet();
        else sdk.RegisterStartedCallback(LoadDataSet);
    }

    /// <summary>Loads the downloaded image-target dataset (the packaged one in the debug mode), activates it, starts tracking and sets up the figure targets.</summary>
    public void LoadDataSet()
    {
        if (showLogs) Log.Message("LoadDataSet()");
        var tracker = Runtime.ImageTargets.Tracker;
        var dataSet = tracker.CreateDataSet();
        var loaded = debug_useLocalAssets
            ? dataSet.Load(dataSetName, DataSetStorage.Packaged)
            : dataSet.Load(Plax_BundleLoader.Instance?.OptraneDatasetPath ?? "", DataSetStorage.Absolute);
        if (!loaded)
        {
            Log.Error("<color=yellow>Failed to load dataset: '" + dataSetName + "'</color>");
            // A downloaded pair that cannot be loaded is downloaded again at the next start.
            if (!debug_useLocalAssets) PlayerData.DataSetVersion = 0;
            return;
        }
        tracker.Stop();
        if (!tracker.ActivateDataSet(dataSet)) Log.Message("<color=yellow>Failed to Activate DataSet: " + dataSetName + "</color>");
        if (!tracker.Start()) Log.Message("<color=yellow>Tracker Failed to Start.</color>");
        StartRoutine(InstantiateImageTargetObjectsFromOptraneDatabase());
    }

    /// <summary>Names the dataset's targets and turns those the club team lists into figure targets.</summary>
    public IEnumerator InstantiateImageTargetObjectsFromOptraneDatabase()
    {
        _targetCounter = 0;
        _contentUnreadable = false;
        yield return null;
        var trackables = Runtime.ImageTargets.Trackables;
        yield return null;
        var figureTargets = new List<ImageTargetBehaviour>();

        if (!useLocalDataset)
        {
            foreach (var tb in trackables)
            {
                if (tb.IsGone) continue;
                Log.Message(tb.TrackableName);
                if (tb.SceneObject.Name != DataSet.TargetObjectName) continue;
                _targetCounter++;
                tb.SceneObject.Name = _targetCounter.ToString(CultureInfo.InvariantCulture) + ":DynamicImageTarget-" + tb.TrackableName;
                var entries = ImageTargetEntries();
                TotalTrackables = entries.Count;
                var name = tb.TrackableName.ToLowerInvariant();
                for (var i = 0; i < entries.Count; i++)
                {
                    CurrentTrackableLoading = i + 1;
                    if (name != entries[i]["name"].ToJson().ToLowerInvariant().Replace("\"", "")) continue;
                    yield return null;
                    if (!tb.IsGone && ConfigureTrackable(tb, ImageTargetEntries()[i])) figureTargets.Add(tb);
                    break;
                }
            }
        }
        else
        {
            if (showLogs) Log.Message("Using local dataset!");
            foreach (var target in imageTargets)
            {
                if (Component.IsMissing(target)) continue;
                var entries = ImageTargetEntries();
                var name = target!.TrackableName.ToLowerInvariant();
                for (var i = 0; i < entries.Count; i++)
                {
                    CurrentTrackableLoading = i + 1;
                    if (name != entries[i]["name"].Value) continue;
                    yield return null;
                    figureTargets.Add(target);
                    break;
                }
            }
        }

        if (!useLocalDataset) imageTargets = figureTargets.ToArray();
        GC.Collect();
        DatasetLoaded = true;
    }

    // The selected club team's "image_target" entries, read from the root each time; none when the content
    // cannot be read, which is logged once per set-up.
    private JNode ImageTargetEntries()
    {
        if (_contentUnreadable) return JNode.Absent;
        try
        {
            return DecryptedJson["teams"][PlayerData.SelectedTeam]["image_target"];
        }
        catch (Exception e) when (IsContentError(e))
        {
            _contentUnreadable = true;
            Log.Error("DynamicDataSetLoader: the content cannot be read; no figure targets are set up: " + e.Message);
            return JNode.Absent;
        }
    }

    // An entry whose version or id is not an integer leaves its target unconfigured; the set-up goes on with the next.
    private bool ConfigureTrackable(ImageTargetBehaviour tb, JNode entry)
    {
        if (!TryParseInteger(entry["bundle_version"], out var bundleVersion) || !TryParseInteger(entry["id"], out var id))
        {
            Log.Error("Image target '" + tb.TrackableName + "': its content entry has the bundle_version " + entry["bundle_version"].ToJson()
                + " and the id " + entry["id"].ToJson() + ", not both integers; it shows no figure");
            return false;
        }
        var obj = tb.SceneObject;
        obj.AddComponent<TargetMeshHider>();
        obj.AddComponent<FigureTrackableEventHandler>(h =>
        {
            h.BundleName = entry["bundle_name"].ToJson().Replace("\"", "");
            h.BundleVersion = bundleVersion;
            h.Id = id;
        });
        tb.Transform.LocalScale = Vector3.One * tb.PrintedSize.Y;
        obj.Layer = Runtime.Layers.NameToLayer(_PLAYER_LAYER);
        var collider = obj.AddComponent<SphereCollider>(c => c.center = _COLLIDER_CENTER);
        if (SystemManager.Instance is { } systemManager) systemManager.TimeExecution(_COLLIDER_DELAY, () => collider.Enabled = true);
        else Log.Error("Image target '" + tb.TrackableName + "': no SystemManager; its collider is never switched on");
        return true;
    }

    private static bool TryParseInteger(JNode node, out int value) =>
        int.TryParse(node.ToJson().Replace("\"", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
