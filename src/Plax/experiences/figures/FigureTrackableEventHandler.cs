using System.Collections;
using Plax.Engine.Animation;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.ImageTargets;
using Plax.Engine.Rendering;
using Plax.Services.Content;
using Plax.Shell;

namespace Plax.Experiences.Figures;

/// <summary>
/// Sits on an image target of a collectible figure. On the first find it downloads the figure's model
/// bundle and places the model under the target; later finds only show the model again. Every find and
/// loss is reported to the figure UI and to analytics.
/// </summary>
public class FigureTrackableEventHandler : DefaultTrackableEventHandler
{
    /// <summary>Enabled on a find and disabled on a loss, when set.</summary>
    public Animator? animator;

    public static event Action? EventTrackableFound;
    public static event Action? EventTrackableLost;
    public static event Action? onStartDownloadPlayer;
    public static event Action? onFinishDownloadPlayer;

    /// <summary>The download's progress, 0..1, once per frame while it runs.</summary>
    public static event Action<float>? onUpdateDownloadPlayer;

    public static event Action? onConnectionError;

    public SceneObject? childObject;

    private bool _modelDownloaded;
    private BundleDownload? _currentDownload;
    private float _currentAnalyticsTime;

    /// <summary>The figure's id, the content entry's "id".</summary>
    public int Id { get; set; }

    /// <summary>The model bundle's name, the content entry's "bundle_name".</summary>
    public string BundleName { get; set; } = "";

    /// <summary>The model bundle's version, the content entry's "bundle_version".</summary>
    public int BundleVersion { get; set; }

    /// <summary>True once the model has been placed under the target.</summary>
    public bool ModelDownloaded => _modelDownloaded;

    protected override void OnCreate()
    {
        DisableChildren();
    }

    protected override void OnStart()
    {
        base.OnStart();
        Runtime.ImageTargets.SetFocusMode(CameraFocusMode.FOCUS_MODE_CONTINUOUSAUTO);
    }

    protected override void OnTrackingFound()
    {
        base.OnTrackingFound();
        StartRoutine(EnableChildren());
        if (animator is not null) animator.Enabled = true;
        EventTrackableFound?.Invoke();
        SetLights(true);
        _currentAnalyticsTime = Runtime.Time.TimeSinceStart;
    }

    protected override void OnTrackingLost()
    {
        base.OnTrackingLost();
        // A routine stopped mid-load unloads the bundle it holds (its finally block), so the next find can load it again.
        StopAllRoutines();
        _currentDownload?.Dispose();
        _currentDownload = null;
        if (animator is not null) animator.Enabled = false;
        EventTrackableLost?.Invoke();
        onFinishDownloadPlayer?.Invoke();
        SetLights(false);
        AnalyticsManager.WUKS_PLAYER_SESSION_TIME.Send(PlayerData.SelectedTeam, Id, Runtime.Time.TimeSinceStart - _currentAnalyticsTime, BundleName);
    }

    /// <summary>Enables or disables every light on the target and on its descendants that are active now.</summary>
    public void SetLights(bool value)
    {
        foreach (var light in GetComponentsInChildren<Light>()) light.Enabled = value;
    }

    /// <summary>Deactivates every direct child of the target.</summary>
    public void DisableChildren()
    {
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.SetActive(false);
    }

    /// <summary>The download step routine: the model on the first find, then the target's children shown.</summary>
    public IEnumerator EnableChildren()
    {
        if (!_modelDownloaded)
        {
            _currentDownload = BundleDownloads.Begin(Runtime.Bundles, Name, BundleName, BundleVersion);
            if (_currentDownload is null) yield break;
            onStartDownloadPlayer?.Invoke();
            var download = _currentDownload;
            try
            {
                while (true)
                {
                    if (_currentDownload is null)
                    {
                        Log.Message("_currentDownload.isDone NullRef Caught! Breaking the loop.");
                        yield break;
                    }
                    if (_currentDownload.IsDone) break;
                    onUpdateDownloadPlayer?.Invoke(_currentDownload.Progress);
                    yield return null;
                }
                var take = BundleDownloads.TakeAssets(download, PlaceModel, () => onConnectionError?.Invoke());
                while (take.MoveNext()) yield return take.Current;
            }
            finally
            {
                download.Bundle?.Unload(false);
            }
            _currentDownload?.Dispose();
            _currentDownload = null;
            onFinishDownloadPlayer?.Invoke();
        }
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.SetActive(true);
    }

    // Any failure here is logged as an instantiation error; the routine still finishes.
    private void PlaceModel(AssetBundleRequest load)
    {
        if (load.Asset is not SceneObject template)
            throw new BundleFormatException(load.Error ?? "the first asset of bundle '" + BundleName + "' is " + (load.Asset?.GetType().Name ?? "missing") + ", not an object template");
        var model = Runtime.Instantiate(template, Transform);
        model.Transform.LocalRotation = template.Transform.LocalRotation;
        model.Transform.LocalPosition = template.Transform.LocalPosition;
        _modelDownloaded = true;
        AnalyticsManager.WUK_PLAYER_SEEN.Send(BundleName, PlayerData.SelectedTeam, Id);
    }
}
