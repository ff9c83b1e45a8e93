using System.Collections;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Engine.Storage;
using Plax.Shell;

namespace Plax.Services.Content;

public partial class Plax_BundleLoader
{
    /// <summary>Fills the bundle cache with the figure bundles of the selected club team's image targets.</summary>
    public new IEnumerator DownloadBundles()
    {
        // The stored description is read as the start-up download left it, within the description's bound;
        // the entries come from the tree, so a missing or damaged copy changes nothing here.
        try
        {
            _ = Runtime.Folders.Persistent.ReadAllText(PersistentPath(IMAGETARGETS_JSON_FILE), MaxDescriptionBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Told where the description is read for its tree.
        }
        var team = PlayerData.SelectedTeam;
        TotalBundlesToDownload = ImageTargets(team).Count;
        for (var i = 0; i < ImageTargets(team).Count; i++)
        {
            CurrentBundleDownloading = i + 1;
            var entry = ImageTargets(team)[i];
            _ = entry["name"].Value;
            var bundleName = entry["bundle_name"].Value;
            if (!BundleDownloads.TryReadVersion(entry["bundle_version"], out var bundleVersion))
            {
                // Never cut to fit: a clamped version would be cached above every later sane one.
                BundleDownloads.LogNotBegun(Name, GetCurrentBundleServerUrl() + bundleName, BundleDownloads.VersionText(entry["bundle_version"]));
                continue;
            }
            yield return DownloadBundle(GetCurrentBundleServerUrl() + bundleName, bundleVersion);
        }
    }

    /// <summary>Loads one bundle into the cache (from the cache or its address) and unloads it again.</summary>
    public IEnumerator DownloadBundle(string bundleURL, int bundleVersion)
    {
        Log.Message("Downloading from: " + bundleURL + " - BundleVersion: " + bundleVersion);
        var cache = Runtime.Bundles;
        while (!cache.IsReady) yield return null;
        var download = cache.LoadFromCacheOrDownload(bundleURL, bundleVersion);
        if (download is null)
        {
            Log.Error("No bundle name in the address " + bundleURL);
            yield break;
        }
        yield return download;
        if (download.Error is not null || download.Bundle is null)
        {
            Log.Error(download.Error ?? "Bundle '" + download.BundleName + "' could not be loaded");
            download.Dispose();
            yield break;
        }
        Log.Message("Bundle: '" + download.Bundle.Name + "' downloaded sucessfully!");
        download.Bundle.Unload(true);
        download.Dispose();
    }

    private static JNode ImageTargets(string team) =>
        DynamicDataSetLoader.Instance?.DecryptedJson["teams"][team]["image_target"] ?? JNode.Absent;
}
