using System.Collections;
using System.Numerics;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Services.Content;
using Plax.Shell;
using Plax.Shell.Ui;

namespace Plax.Experiences.Stadium;

// The club team's carousel configuration and portal model, and the rebuild on a club-team change.
public partial class PortalUIManager
{
    // The carousel's own start index, as the scene set it: each model creation offsets it anew.
    private int _configuredStartingIndex;
    private BundleDownload? _menuDownload;
    private Routine? _menuRoutine;
    private Routine? _modelRoutine;
    private Routine? _resetRoutine;
    // The model routine has finished with the current instance: it is parked, inactive, waiting for a tap.
    private bool _portalParked;

    /// <summary>Downloads the club team's carousel configuration and hands it to the carousel.</summary>
    public IEnumerator DownloadMenu()
    {
        var cache = Runtime.Bundles;
        while (!cache.IsReady || Runtime.Scenes.Loaded.Count > 1 || Plax_BundleLoader.Instance is not { DownloadOptraneDatasetAndJsonComplete: true })
            yield return null;
        var team = PlayerData.SelectedTeam;
        var version = StadiumContent.Team["portals_config_version"];
        var bundleName = _STADIUM_BUNDLE_NAME + "_" + team;
        Log.Message("Downloading: " + BundleDownloads.UrlOf(bundleName) + "\nBundleVersion: " + BundleDownloads.VersionText(version));
        var download = _menuDownload = BundleDownloads.Begin(cache, Name, bundleName, version);
        if (download is null) yield break;
        while (!download.IsDone) yield return null;
        if (download.Error is not null)
        {
            BundleDownloads.LogFailure(download);
        }
        else if (download.Bundle is { } bundle)
        {
            var load = bundle.LoadAssetAsync("PortalsConfig_" + team);
            yield return load;
            if (load.Error is not null) Log.Error("Error instantiating object: " + load.Error);
            if (PortalsManager is { } manager) manager.config = load.Asset as MenuSliderConfig;
            bundle.Unload(false);
            yield return null;
        }
        ReleaseMenuDownload();
        Log.Message("Download routine finished!");
    }

    /// <summary>Downloads the portal model, creates it and parks it, inactive, out of sight.</summary>
    public IEnumerator InstantiatePortal()
    {
        if (_isDownloading) yield break;
        _isDownloading = true;
        while (Plax_BundleLoader.Instance is not { DownloadOptraneDatasetAndJsonComplete: true }) yield return null;
        if (_instantiatedPortal is { IsGone: false })
        {
            DisableDownloadIcon();
            yield break;
        }
        var model = StadiumContent.Team["portals"]["model"];
        _currentDownload = BundleDownloads.Begin(Runtime.Bundles, Name, model["bundle_name"].Value, model["bundle_version"]);
        if (_currentDownload is null) yield break;
        onStartDownloadPortal?.Invoke();
        while (true)
        {
            if (_currentDownload is null)
            {
                Log.Error("_currentDownload.isDone NullRef Caught! Breaking the loop.");
                yield break;
            }
            if (_currentDownload.IsDone) break;
            UpdateDownloadText(_currentDownload.Progress);
            yield return null;
        }
        var download = _currentDownload;
        // The model is made once the boot scene has gone and the start interior is known.
        var take = BundleDownloads.TakeAssets(download, CreatePortalModel, () => onConnectionError?.Invoke(),
            () => Runtime.Scenes.Loaded.Count > 1 || _startIndexPending);
        while (take.MoveNext()) yield return take.Current;
        _isDownloading = false;
        if (_instantiatedPortal is { IsGone: false })
        {
            _instantiatedPortal.SetActive(false);
            _portalParked = true;
        }
        download.Dispose();
        onFinishDownloadPortal?.Invoke();
        _currentDownload = null;
        Log.Message("Portal finished downloading.");
        DisableDownloadIcon();
    }

    /// <summary>Starts the club-team reset routine.</summary>
    public void ResetMenuToNewTeam()
    {
        StopTeamRoutines();
        _resetRoutine = StartRoutine(ResetToNewTeam());
    }

    /// <summary>The picker chose another club team: report the stadium time, switch the content and rebuild.</summary>
    public void HandleTeamIndexChanged(string teamName)
    {
        PortalManager.Instance?.RegisterSessionAnalytics();
        PlayerData.SelectedTeam = teamName;
        Log.Message("Team Changed: " + teamName);
        // Whatever the old team's routines still had running goes: none of it may land after the new team's.
        StopTeamRoutines();
        DestroyPortal();
        _finishedAnimating = true;
        ResetMenuToNewTeam();
        RegisterAnalytic_PortalTeamSeen();
    }

    private IEnumerator ResetToNewTeam()
    {
        Log.Message("Starting coroutine to change menu to new team ...");
        HideUI();
        EnableDownloadIcon();
        yield return DownloadMenu();
        Log.Message("Applying new team ...");
        PortalsManager?.ResetMenu();
        HideBottomUI();
        while (_instantiatedPortal is not null && !_instantiatedPortal.IsDestroyed) yield return null;
        StartModelRoutine();
        Log.Message("New team set!");
    }

    private void StartModelRoutine() => _modelRoutine = StartRoutine(InstantiatePortal());

    // Any failure here is logged as an instantiation error; the routine still finishes.
    private void CreatePortalModel(AssetBundleRequest load)
    {
        if (load.Asset is not SceneObject template)
            throw new BundleFormatException(load.Error ?? "the portal bundle's first asset is not an object template");
        var instance = _instantiatedPortal = Runtime.Instantiate(template, Transform);
        var door = instance.GetComponentInChildren<StadiumPortal>(includeInactive: true);
        door?.SetSphereIndex(targetIndexPortalToPlaceOnStart);
        instance.Transform.Position = new Vector3(0f, 10000f, 0f);
        if (PortalsManager is { } manager)
        {
            // The door may have refused an index outside the new team's list: the carousel follows the door.
            var start = door?.CurrentSphereIndex ?? targetIndexPortalToPlaceOnStart;
            manager.startingIndex = _configuredStartingIndex - start;
            manager.elementToSelectAtStartup = start;
        }
        RebindShaders(instance);
    }

    // The model's materials name their shaders only: each takes the app's shader of that name.
    private void RebindShaders(SceneObject instance)
    {
        var shaders = Runtime.Shaders;
        foreach (var obj in instance.SelfAndDescendants(includeInactive: true).Skip(1))
        {
            if (obj.GetComponent<Renderer>()?.sharedMaterial is not { } material) continue;
            if (!shaders.Rebind(material))
                Log.Warning("Shader " + material.Shader + " of " + obj.Name + " is not in the app; the material keeps its own");
        }
    }

    private void StopTeamRoutines()
    {
        StopRoutine(_menuRoutine);
        StopRoutine(_modelRoutine);
        StopRoutine(_resetRoutine);
        ReleaseDownloads();
    }

    private void ReleaseDownloads()
    {
        ReleaseMenuDownload();
        StadiumContent.Release(_currentDownload);
        _currentDownload = null;
    }

    private void ReleaseMenuDownload()
    {
        StadiumContent.Release(_menuDownload);
        _menuDownload = null;
    }
}
