using System.Collections;
using System.Globalization;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Json;

namespace Plax.Services.Content;

/// <summary>
/// The steps every scene takes to download a bundle from the bundle server: the address, the cached
/// versioned request with its failure to begin logged, the check and the log line of a failed download,
/// and the load of one named asset of a configuration bundle.
/// </summary>
public static partial class BundleDownloads
{
    /// <summary>The address of <paramref name="bundleName"/> on the current bundle server.</summary>
    public static string UrlOf(string bundleName) => Plax_BundleLoader.GetCurrentBundleServerUrl() + bundleName;

    /// <summary>
    /// Begins the cached versioned download of <paramref name="bundleName"/>; null, with an error naming
    /// the asking object <paramref name="goName"/>, the address and the version, when none can be made.
    /// </summary>
    public static BundleDownload? Begin(BundleCache cache, string goName, string bundleName, int version)
    {
        var url = UrlOf(bundleName);
        var download = cache.LoadFromCacheOrDownload(url, version);
        if (download is null) LogNotBegun(goName, url, version);
        return download;
    }

    /// <summary>
    /// Begins the cached download of <paramref name="bundleName"/> by a content entry's version node
    /// (<see cref="TryReadVersion"/>): a version that is not a whole 32-bit number is not begun, and the
    /// error gives it as the content wrote it.
    /// </summary>
    public static BundleDownload? Begin(BundleCache cache, string goName, string bundleName, JNode version)
    {
        if (TryReadVersion(version, out var number)) return Begin(cache, goName, bundleName, number);
        LogNotBegun(goName, UrlOf(bundleName), VersionText(version));
        return null;
    }

    /// <summary>
    /// A content entry's version: absent reads 0, a whole 32-bit number or a text of its digits reads as that
    /// number; false for anything else (too large, fractional, a boolean), so a version is never cut to fit.
    /// </summary>
    public static bool TryReadVersion(JNode version, out int number)
    {
        number = 0;
        return version.Kind switch
        {
            JNodeKind.Absent => true,
            JNodeKind.Number or JNodeKind.Text => int.TryParse(version.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out number),
            _ => false,
        };
    }

    /// <summary>A version node for a log line: its number when it reads as one, else as the content wrote it (a text without its quotes).</summary>
    public static string VersionText(JNode version) =>
        TryReadVersion(version, out var number) ? number.ToString(CultureInfo.InvariantCulture)
        : version.Kind is JNodeKind.Number or JNodeKind.Text or JNodeKind.Boolean ? version.Value : version.ToJson();

    /// <summary>The error of a download that could not begin: the asking object, the address and the version.</summary>
    public static void LogNotBegun(string goName, string url, int version) => LogNotBegun(goName, url, version.ToString());

    /// <summary>The error of a download that could not begin, with the version as the content wrote it.</summary>
    public static void LogNotBegun(string goName, string url, string version) =>
        Log.Error("_currentDownload == null * goName:" + goName + " * link: " + url + " * bundleVersion: " + version);

    /// <summary>True when a finished download brought no bundle.</summary>
    public static bool Failed(BundleDownload download) => download.Error is not null || download.Bundle is null;

    /// <summary>The error of a failed download: its error text and the address.</summary>
    public static void LogFailure(BundleDownload download) => Log.Error((download.Error ?? "no bundle") + " --- " + download.Url);

    /// <summary>
    /// Downloads a configuration bundle and loads its asset <paramref name="assetName"/> into
    /// <paramref name="take"/> (a failed load or a throwing <paramref name="take"/> is logged), unloads the
    /// bundle keeping the asset, calls <paramref name="loaded"/> and releases the download a frame later.
    /// A download that cannot begin or fails is logged and ends the routine.
    /// </summary>
    public static IEnumerator LoadAsset(BundleCache cache, string goName, string bundleName, JNode version, string assetName,
        Action<object?> take, Action loaded)
    {
        var download = Begin(cache, goName, bundleName, version);
        if (download is null) yield break;
        while (!download.IsDone) yield return null;
        if (Failed(download))
        {
            LogFailure(download);
            download.Dispose();
            yield break;
        }
        var bundle = download.Bundle!;
        var request = bundle.LoadAssetAsync(assetName);
        while (!request.IsDone) yield return null;
        try
        {
            if (request.Error is not null) throw new BundleFormatException(request.Error);
            take(request.Asset);
        }
        catch (Exception e)
        {
            Log.Error("Error instantiating object: " + e.Message);
        }
        bundle.Unload(false);
        loaded();
        yield return null;
        download.Dispose();
    }
}
