using System.Collections;
using System.Numerics;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Services.Content;
using Plax.Shell;
using Plax.Shell.Ui;

namespace Plax.Experiences.Store;

// The two downloads of the scene's start: the mannequin and the kit carousel's configuration.
public partial class EquipmentStoreManager
{
    /// <summary>Where the mannequin waits, out of sight, until it is placed.</summary>
    public static readonly Vector3 ParkingPosition = new(0f, 10000f, 0f);

    private static bool IsContentReady => Plax_BundleLoader.Instance?.DownloadOptraneDatasetAndJsonComplete ?? false;

    /// <summary>Downloads the club team's mannequin and parks it under this object; a failed download is not retried.</summary>
    public IEnumerator InstantiateManequim()
    {
        if (_instantiatedManequim is not null)
        {
            DisableDownloadIcon();
            yield break;
        }
        while (!IsContentReady) yield return null;
        var model = DynamicDataSetLoader.Instance!.DecryptedJson["teams"][PlayerData.SelectedTeam]["equipments"]["model"];
        var bundleName = model["bundle_name"].Value;
        var bundleVersion = model["bundle_version"];
        Log.Message("Downloading: " + BundleDownloads.UrlOf(bundleName) + " version: " + bundleVersion.AsInt);
        var download = _currentDownload = BundleDownloads.Begin(Runtime.Bundles, Name, bundleName, bundleVersion);
        if (download is null)
        {
            onConnectionError?.Invoke();
            yield break;
        }
        onStartDownloadManequim?.Invoke();
        while (!download.IsDone)
        {
            UpdateDownloadText(download.Progress);
            yield return null;
        }
        var take = BundleDownloads.TakeAllAssets(download, assets => ParkManequim(assets, bundleName), () => onConnectionError?.Invoke());
        while (take.MoveNext()) yield return take.Current;
        _isDownloading = false;
        download.Dispose();
        _currentDownload = null;
        onFinishDownloadManequim?.Invoke();
        DisableDownloadIcon();
    }

    // Creates the mannequin from the bundle's first asset under this object, out of sight, and starts the kit carousel at the scene argument's kit.
    private void ParkManequim(IReadOnlyList<object> assets, string bundleName)
    {
        var template = assets.FirstOrDefault() as SceneObject
                       ?? throw new BundleFormatException("the first asset of " + bundleName + " is no object");
        _instantiatedManequim = Runtime.Instantiate(template, Transform);
        _instantiatedManequim.Transform.Position = ParkingPosition;
        if (menuSlider is not null)
        {
            menuSlider.startingIndex -= _targetIndexPortalToPlaceOnStart;
            menuSlider.elementToSelectAtStartup = menuSlider.startingIndex;
        }
        RebindShaders(_instantiatedManequim);
    }

    // The bundle's materials name their shaders; the app's own shaders of those names draw them.
    private void RebindShaders(SceneObject root)
    {
        var shaders = Runtime.Shaders;
        foreach (var renderer in root.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            if (ReferenceEquals(renderer.SceneObject, root)) continue;
            foreach (var material in renderer.sharedMaterials)
                if (material is not null) shaders.Rebind(material);
        }
    }

    /// <summary>Downloads the club team's kit carousel configuration, once the content is there, and hands it to the carousel.</summary>
    public IEnumerator DownloadMenu()
    {
        var cache = Runtime.Bundles;
        // The version is read from the content, which a first start has only once it has downloaded.
        while (!cache.IsReady || !IsContentReady) yield return null;
        var team = PlayerData.SelectedTeam;
        var version = DynamicDataSetLoader.Instance!.DecryptedJson["teams"][team]["equipments_store_config_version"];
        var bundleName = _EQUIPMENTS_STORE_BUNDLE_NAME + "_" + team;
        Log.Message("Downloading: " + BundleDownloads.UrlOf(bundleName) + " BundleVersion: " + BundleDownloads.VersionText(version));
        var download = BundleDownloads.Begin(cache, Name, bundleName, version);
        if (download is null)
        {
            onConnectionError?.Invoke();
            yield break;
        }
        while (!download.IsDone) yield return null;
        if (BundleDownloads.Failed(download))
        {
            BundleDownloads.LogFailure(download);
            onConnectionError?.Invoke();
            download.Dispose();
            Log.Message("Download routine finished!");
            yield break;
        }
        var bundle = download.Bundle!;
        var request = bundle.LoadAssetAsync("EquipmentsStoreConfig_" + team);
        while (!request.IsDone) yield return null;
        try
        {
            if (menuSlider is not null) menuSlider.config = request.Asset as MenuSliderConfig;
        }
        catch (Exception e)
        {
            Log.Error("Error instantiating object: " + e.Message);
        }
        bundle.Unload(false);
        _configDownloadDone = true;
        yield return null;
        download.Dispose();
        Log.Message("Download routine finished!");
    }
}
