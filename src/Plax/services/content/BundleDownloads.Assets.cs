using System.Collections;
using Plax.Engine.Content;
using Plax.Engine.Core;

namespace Plax.Services.Content;

// The end of a download every scene shares: the failure reported, or the assets loaded and taken.
public static partial class BundleDownloads
{
    /// <summary>
    /// Takes a finished download's assets: a failed download is logged and calls <paramref name="failed"/>;
    /// otherwise every asset is loaded and handed to <paramref name="take"/> (an exception there is logged),
    /// and the bundle is unloaded keeping them, a frame before the routine ends.
    /// </summary>
    public static IEnumerator TakeAllAssets(BundleDownload download, Action<IReadOnlyList<object>> take, Action failed) =>
        TakeAssets(download, load => take(load.AllAssets), failed);

    /// <summary>
    /// The end of a download that is done: a failed one is logged and calls <paramref name="failed"/>; otherwise
    /// every asset is loaded, <paramref name="waitWhile"/> is waited out frame by frame, and the load is handed
    /// to <paramref name="take"/>. Any failure there (creating objects, sending analytics) is logged as
    /// "Error instantiating object: " and its message and ends only that step: the bundle is still unloaded,
    /// keeping the assets, a frame before the routine ends.
    /// </summary>
    public static IEnumerator TakeAssets(BundleDownload download, Action<AssetBundleRequest> take, Action failed, Func<bool>? waitWhile = null)
    {
        if (Failed(download))
        {
            LogFailure(download);
            failed();
            yield break;
        }
        var bundle = download.Bundle!;
        var assets = bundle.LoadAllAssetsAsync();
        while (!assets.IsDone) yield return null;
        while (waitWhile?.Invoke() == true) yield return null;
        try
        {
            take(assets);
        }
        catch (Exception e)
        {
            // Objects are created by reflection: the fault is the one inside.
            var fault = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
            Log.Error("Error instantiating object: " + fault.Message);
        }
        bundle.Unload(false);
        yield return null;
    }
}
