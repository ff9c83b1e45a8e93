using System.Collections;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Engine.Rendering;
using Plax.Services.Content;
using Plax.Shell;
using Plax.Shell.Ui;

namespace Plax.Experiences.Store;

// Kit changes: dim the kit material, download the chosen kit's material bundle, swap the material while
// it is at its dimmest, brighten it again.
public partial class FullSizeManequim
{
    /// <summary>The kit material's float that the fade writes.</summary>
    public const string FadeParameter = "_Difuse_intesity";

    /// <summary>Raised once, when the start-up kit change has ended (also on an error).</summary>
    public static event Action? EventOnManequimReadyForPlacing;

    /// <summary>Raised with the kit index at the end of every kit change that faded back in.</summary>
    public static event Action<int>? EventEquipmentChangeFinished;

    /// <summary>A kit download failed.</summary>
    public static event Action? onConnectionError;

    /// <summary>A kit request was created.</summary>
    public static event Action? onStartDownloadEquipment;

    /// <summary>Each fade-out frame while the kit request runs: its progress 0..1.</summary>
    public static event Action<float>? onUpdateDownloadEquipment;

    /// <summary>Each fade-out frame once the kit request is done.</summary>
    public static event Action? onFinishDownloadEquipment;

    private bool _allowInputs;
    private BundleDownload? _currentDownload;
    private AssetBundleRequest? _currentAssetsRequest;
    private int _currentEquipmentIndex;

    /// <summary>Index of the kit shown or loading.</summary>
    public int CurrentEquipmentIndex => _currentEquipmentIndex;

    /// <summary>Whether a kit request is held.</summary>
    public bool IsDownloadingEquipment => _currentDownload is not null;

    /// <summary>Handler of the carousel clicks: stops the running kit change and begins one for <paramref name="newIndex"/>.</summary>
    public void ChangeManequimEquipment(MenuSliderElement element, int newIndex)
    {
        if (!_allowInputs) return;
        ReleaseCurrentDownload();
        _currentEquipmentIndex = newIndex;
        StopAllRoutines();
        StartRoutine(AnimateChangeManequimEquipment());
    }

    /// <summary>Puts <paramref name="material"/> into slot 0 of the kit renderer.</summary>
    public void SetEquipmentMaterial(Material material)
    {
        if (equipmentRenderer is null) return;
        var materials = equipmentRenderer.sharedMaterials;
        if (materials.Length == 0) materials = new Material?[1];
        materials[0] = material;
        equipmentRenderer.sharedMaterials = materials;
    }

    private IEnumerator StartUp()
    {
        yield return AnimateChangeManequimEquipment();
        EventOnManequimReadyForPlacing?.Invoke();
    }

    private static JNode KitEntry(int index) =>
        DynamicDataSetLoader.Instance?.DecryptedJson["teams"][PlayerData.SelectedTeam]["equipments"]["materials"][index] ?? JNode.Absent;

    /// <summary>One kit change for <see cref="CurrentEquipmentIndex"/>: fade out while downloading, swap, fade in.</summary>
    public IEnumerator AnimateChangeManequimEquipment()
    {
        var entry = KitEntry(_currentEquipmentIndex);
        EquipmentStoreManager.Instance?.SetEquipmentStoreURL(entry["store_url"].Value);
        var cache = Runtime.Bundles;
        while (!cache.IsReady) yield return null;
        var bundleName = entry["bundle_name"].Value;
        var versionNode = entry["bundle_version"];
        var bundleVersion = versionNode.AsInt;
        var url = Plax_BundleLoader.GetCurrentBundleServerUrl() + bundleName;
        Log.Message("Downloading: " + url + " version: " + bundleVersion);
        // A version that is not a whole 32-bit number is never cut to fit: its download is not begun.
        var download = BundleDownloads.TryReadVersion(versionNode, out _) ? cache.LoadFromCacheOrDownload(url, bundleVersion) : null;
        _currentDownload = download;
        var where = " * goName:" + Name + " * link: " + url + " * bundleVersion: " + BundleDownloads.VersionText(versionNode);
        if (download is null)
        {
            Log.Error("_currentDownload == null" + where);
            yield break;
        }
        onStartDownloadEquipment?.Invoke();
        if (download.Error is not null)
        {
            Log.Error("_currentDownload error!" + where);
            onConnectionError?.Invoke();
            ReleaseCurrentDownload();
            yield break;
        }
        Log.Message("Download: " + bundleName + " successful!");
        var f = 1f;
        var finishReported = false;
        do
        {
            if (!ReferenceEquals(_currentDownload, download))
            {
                Log.Message("_currentDownload.isDone NullRef Caught! Breaking the loop.");
                yield break;
            }
            if (download.IsDone)
            {
                onFinishDownloadEquipment?.Invoke();
                finishReported = true;
            }
            else onUpdateDownloadEquipment?.Invoke(download.Progress);
            f -= Runtime.Time.DeltaTime * equipmentFadeSpeed;
            WriteFade(f);
            yield return null;
        } while (!download.IsDone || f > 0f);
        // A download that outlasts the fade-out ends between two checks: the carousel still has to hear it.
        if (!finishReported) onFinishDownloadEquipment?.Invoke();
        f = 0f;
        if (BundleDownloads.Failed(download))
        {
            BundleDownloads.LogFailure(download);
            onConnectionError?.Invoke();
        }
        else
        {
            var bundle = download.Bundle!;
            var assets = _currentAssetsRequest = bundle.LoadAllAssetsAsync();
            while (!assets.IsDone) yield return null;
            try
            {
                var material = assets.AllAssets.FirstOrDefault() as Material
                               ?? throw new BundleFormatException("the first asset of " + bundleName + " is no material");
                SetEquipmentMaterial(material);
                WriteFade(f);
                Log.Message("Equipment set!: " + material.Name);
            }
            catch (Exception e)
            {
                Log.Error("Error instantiating object: " + e.Message);
            }
            bundle.Unload(false);
            _currentAssetsRequest = null;
            yield return null;
        }
        download.Dispose();
        _currentDownload = null;
        while (f < 1f)
        {
            f += Runtime.Time.DeltaTime * equipmentFadeSpeed;
            WriteFade(f);
            yield return null;
        }
        EventEquipmentChangeFinished?.Invoke(_currentEquipmentIndex);
    }

    // A change stopped while it holds its bundle unloads it (once its asset load has ended), so that the
    // next change can load the same kit again.
    private void ReleaseCurrentDownload()
    {
        if (_currentDownload is not { } download) return;
        if (download.Bundle is { IsUnloaded: false } bundle)
        {
            if (_currentAssetsRequest is { IsDone: false } pending) pending.Completed += _ => bundle.Unload(false);
            else bundle.Unload(false);
        }
        download.Dispose();
        _currentDownload = null;
        _currentAssetsRequest = null;
    }

    private void WriteFade(float value) => equipmentRenderer?.sharedMaterials.FirstOrDefault()?.SetFloat(FadeParameter, value);
}
