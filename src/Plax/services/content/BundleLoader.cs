using System.Collections;
using System.Globalization;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Storage;

namespace Plax.Services.Content;

/// <summary>
/// A general loader of bundles kept in a private cloud blob store: it keeps the bundle list and
/// hashes of the bundle manifest in the preferences, builds a time-limited signed read address for
/// each bundle, downloads through the versioned cache with retries and progress, and falls back to
/// the last signed address while offline. Base of <c>Plax_BundleLoader</c>, which starts with its own
/// start hook (it overrides <see cref="OnStart"/> without calling it).
/// </summary>
public partial class BundleLoader : Behaviour
{
    public static readonly TextSetting AccountNameSetting = new("StorageAccountName");
    public static readonly TextSetting AccountKeySetting = new("StorageAccountKey");
    public const string DownloadedBundlesKey = "DownloadedBundles";

    private const string _CONTAINER_NAME = "assetbundles";
    private const string _CONTAINER_DEBUG_NAME = "assetbundlesdebug";
    private const string _SIGNED_READ_PERMISSIONS = "r";
    private const int _MAXIMUM_DOWNLOAD_TRIES = 3;
    private const string _SIGNED_VERSION = "2015-04-05";
    private const string _TIME_FORMAT = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    public static event Action? EventDownloadStarted;
    public static event Action? EventDownloadEnded;
    public static event Action? EventDownloadError;

    private static BundleLoader? _instance;

    /// <summary>The storage account's name; the setting "StorageAccountName" when left empty.</summary>
    public string accountName = "";

    /// <summary>The storage account's access key (Base64); the setting "StorageAccountKey" when left empty. Never logged.</summary>
    public string accountKey = "";

    private List<BundleData> _collectionObjs = new();
    private List<string> _offlineLoadedBundles = new();
    private Dictionary<string, AssetBundle> _offlineActiveBundles = new();
    private Routine? _initManagerRoutine;
    private int _failedDownloads;

    /// <summary>The cached instance; searched for while the cache is empty, and kept even after its component is destroyed.</summary>
    public static BundleLoader? Instance
    {
        get
        {
            if (_instance is null) _instance = Runtime.Current?.FindFirst<BundleLoader>();
            return _instance;
        }
    }

    public bool ManagerInitialized { get; protected set; }

    public bool ForceLocalLoad { get; set; }

    public bool IsDownloading { get; protected set; }

    /// <summary>0..1 over the bundles of a <see cref="DownloadBundles"/> run.</summary>
    public float DownloadProgress { get; protected set; }

    /// <summary>"/" + container + "/Android/".</summary>
    public string BundlePath { get; protected set; } = "";

    /// <summary>The wall clock that signed addresses are dated by.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    private BundleCache Cache => Runtime.Bundles;

    private BundleManifestService Manifests => Runtime.BundleManifests;

    private Preferences Prefs => Runtime.Preferences;

    protected override void OnCreate()
    {
        BundlePath = "/" + (Runtime.App.IsDebugBuild ? _CONTAINER_DEBUG_NAME : _CONTAINER_NAME) + "/" + "Android" + "/";
        _collectionObjs = new List<BundleData>();
        _offlineLoadedBundles = new List<string>();
        _offlineActiveBundles = new Dictionary<string, AssetBundle>();
        ForceLocalLoad = false;
        if (accountName.Length == 0) accountName = Runtime.Settings.Get(AccountNameSetting);
        if (accountKey.Length == 0) accountKey = Runtime.Settings.Get(AccountKeySetting);
    }

    protected override void OnStart()
    {
        if (Runtime.Network.IsReachable && !ForceLocalLoad) StartInitManager();
    }

    protected override void OnUpdate()
    {
        if (!ManagerInitialized && Manifests.Manifest is not null) StartInitManager();
    }

    /// <summary>Starts the set-up unless one is running already: only one runs at a time.</summary>
    private Routine StartInitManager()
    {
        if (_initManagerRoutine is not { IsDone: false }) _initManagerRoutine = StartRoutine(InitManager());
        return _initManagerRoutine;
    }

    /// <summary>Reads the bundle manifest and writes its bundle list and hashes to the preferences.</summary>
    public IEnumerator InitManager()
    {
        var operation = Manifests.Initialize();
        if (operation is not null)
            while (!operation.IsDone) yield return null;
        var manifest = Manifests.Manifest;
        if (manifest is null)
        {
            RaiseEventDownloadError();
            yield break;
        }
        ManagerInitialized = true;
        var bundles = manifest.GetAllBundles();
        Prefs.SetString(DownloadedBundlesKey, string.Join(",", bundles));
        foreach (var name in bundles) Prefs.SetString(VersionKey(name), manifest.GetBundleHash(name).ToString());
        Log.Message("Bundle manager initialised with " + bundles.Length + " bundles");
    }

    /// <summary>The signed read address of one bundle, valid from a day before to a day after now; offline, the last stored one.</summary>
    public string BuildSasReadUri(string assetBundleName)
    {
        if (!Runtime.Network.IsReachable) return GetLastBundleUrl(assetBundleName);
        var now = Clock.GetUtcNow().UtcDateTime;
        var signedStart = now.AddDays(-1).ToString(_TIME_FORMAT, CultureInfo.InvariantCulture);
        var signedExpiry = now.AddDays(1).ToString(_TIME_FORMAT, CultureInfo.InvariantCulture);
        var resource = BundlePath + "/" + assetBundleName;
        return RestClient.GetBlobSasUri(accountKey, accountName, _SIGNED_READ_PERMISSIONS, signedStart, signedExpiry, resource, "b",
            "", "", "", _SIGNED_VERSION, "", "", "", "", "", accountKey);
    }

    /// <summary>The last address the bundle was downloaded with, or "" (the address itself is not logged).</summary>
    public string GetLastBundleUrl(string bundleName)
    {
        Log.Message("Getting last url of bundle " + bundleName);
        return Prefs.GetString(UrlKey(bundleName));
    }

    /// <summary>The stored bundle list; a single empty name when none is stored.</summary>
    public string[] GetAllBundles() => Prefs.GetString(DownloadedBundlesKey).Split(',');

    /// <summary>The stored hash of one bundle (zero when none is stored).</summary>
    public Hash128 GetAllBundles(string bundleName) => Hash128.Parse(Prefs.GetString(VersionKey(bundleName)));

    /// <summary>True when every listed bundle is cached with its stored hash (or loading is forced local).</summary>
    public bool AreBundlesDownloaded()
    {
        if (ForceLocalLoad) return true;
        var bundles = GetAllBundles();
        if (bundles.Length == 0) return false;
        return bundles.All(name => Cache.IsVersionCached(name, GetAllBundles(name)));
    }

    /// <summary>Downloads every listed bundle into the cache, retrying; three errors in one run end it with <see cref="EventDownloadError"/>.</summary>
    public IEnumerator DownloadBundles()
    {
        if (ForceLocalLoad) yield break;
        var bundles = GetAllBundles();
        DownloadProgress = 0f;
        _failedDownloads = 0;
        RaiseEventDownloadStarted();
        IsDownloading = true;
        if (!ManagerInitialized)
        {
            yield return StartInitManager();
            bundles = GetAllBundles();
        }

        var n = bundles.Length;
        for (var i = 0; i < n; i++)
        {
            var name = bundles[i];
            Log.Message("Downloading bundle " + name + " -- " + i + "/" + n);
            if (string.IsNullOrEmpty(name)) continue;
            var hash = GetAllBundles(name);
            if (Cache.IsVersionCached(name, hash) && Prefs.GetString(UrlKey(name)).Length > 0) continue;

            var before = DownloadProgress;
            while (true)
            {
                yield return WaitEndOfFrame.Instance;
                var address = BuildSasReadUri(name);
                var download = Cache.LoadFromCacheOrDownload(address, hash);
                while (download is { IsDone: false })
                {
                    if (!Runtime.Network.IsReachable)
                    {
                        download.Dispose();
                        EndRunWithError();
                        yield break;
                    }
                    DownloadProgress = before + download.Progress / n;
                    yield return null;
                }

                if (download?.Error is not null || download?.Bundle is null)
                {
                    download?.Dispose();
                    if (++_failedDownloads >= _MAXIMUM_DOWNLOAD_TRIES)
                    {
                        EndRunWithError();
                        yield break;
                    }
                    DownloadProgress = before;
                    continue;
                }

                DownloadProgress = before + 1f / n;
                if (address.Length > 0)
                {
                    Log.Message("Setting string for " + name);
                    Prefs.SetString(UrlKey(name), address);
                }
                // The run only fills the cache; a bundle left loaded would refuse every later load of it.
                download.Bundle.Unload(false);
                download.Dispose();
                break;
            }
        }
        DownloadProgress = 1f;
        RaiseEventDownloadEnded();
        IsDownloading = false;
    }

    /// <summary>Forgets the loaded bundles and releases what nothing refers to any more.</summary>
    public IEnumerator ClearLoadedBundles()
    {
        _collectionObjs.Clear();
        _offlineLoadedBundles.Clear();
        GC.Collect();
        Cache.UnloadUnusedAssets();
        yield return null;
    }

    public void RaiseEventDownloadStarted() => EventDownloadStarted?.Invoke();

    public void RaiseEventDownloadEnded() => EventDownloadEnded?.Invoke();

    public void RaiseEventDownloadError() => EventDownloadError?.Invoke();

    private void EndRunWithError()
    {
        _failedDownloads = 0;
        IsDownloading = false;
        RaiseEventDownloadError();
    }

    private static string VersionKey(string bundleName) => "Bundle" + bundleName + "Version";

    private static string UrlKey(string bundleName) => "Bundle" + bundleName + "Url";
}
