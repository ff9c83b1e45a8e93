using Plax.Engine.Storage;
using Plax.Engine.Core;

namespace Plax.Services.Content;

/// <summary>
/// Brings the content up to date when the scene starts: downloads the content description at every
/// start and the image-target dataset when the description announces a newer one, then sets
/// <see cref="DownloadOptraneDatasetAndJsonComplete"/>. Gives every experience the bundle folder address.
/// It starts with its own start hook in place of the base's; the base's per-frame check still runs.
/// </summary>
public partial class Plax_BundleLoader : BundleLoader
{
    /// <summary>Setting holding the content bucket's base address (ending in "/").</summary>
    public static readonly TextSetting BucketBaseUrlSetting = new("ContentBucketBaseUrl");

    public const string BUNDLE_LOCAL_URL = "AssetBundles/Android/";
    public const string SHARED_ASSETS_LOCAL_URL = "AssetBundles/Shared/";
    public const string OPTRANE_DATASET_FILE = "tests_velkora.dat";
    public const string OPTRANE_XML_FILE = "tests_velkora.xml";
    public const string IMAGETARGETS_JSON_FILE = "plax_data";
    public const string IMAGETARGETS_DEV_JSON_FILE = "plax_data";

    /// <summary>The initial download has finished.</summary>
    public static event Action? EventSettingsDownloaded;

    /// <summary>One of the initial downloads failed.</summary>
    public static event Action? onConnectionError;

    private static Plax_BundleLoader? _instance;

    /// <summary>Skip every download (the content then comes from the packaged data).</summary>
    public bool debug_useLocalAssets;

    /// <summary>True once the initial download has finished successfully.</summary>
    public bool DownloadOptraneDatasetAndJsonComplete;

    private Routine? _downloadOptraneDatasetAndJsonRoutine;
    private bool _assetBundlesFullyUpdated;

    public static string BUNDLE_SERVER_URL => BucketBaseUrl + "bundles_v2/Android/";
    public static string BUNDLE_SERVER_DEV_URL => BucketBaseUrl + "bundles_Dev/Android/";
    public static string SHARED_ASSETS_SERVER_URL => BucketBaseUrl + "bundles_v2/Shared/";
    public static string SHARED_ASSETS_SERVER_DEV_URL => BucketBaseUrl + "bundles_Dev/Shared/";

    /// <summary>The cached instance; searched again once the cached component is gone.</summary>
    public static new Plax_BundleLoader? Instance
    {
        get
        {
            if (Component.IsMissing(_instance)) _instance = Runtime.Current?.FindFirst<Plax_BundleLoader>();
            return _instance;
        }
    }

    /// <summary>The name under which the content description is downloaded and stored.</summary>
    public static string ImageTargetsJsonFile => CurrentRuntime.App.IsDebugBuild ? IMAGETARGETS_DEV_JSON_FILE : IMAGETARGETS_JSON_FILE;

    /// <summary>Full path of the stored dataset description file; empty until the initial download passed its dataset step.</summary>
    public string OptraneDatasetPath { get; private set; } = "";

    public int TotalSettingsFilesToDownload { get; private set; }

    public int CurrentSettingsFileDownloading { get; private set; }

    public int TotalBundlesToDownload { get; private set; }

    public int CurrentBundleDownloading { get; private set; }

    /// <summary>Setting it to true raises <see cref="BundleLoader.EventDownloadEnded"/>.</summary>
    public bool AssetBundlesFullyUpdated
    {
        get => _assetBundlesFullyUpdated;
        set
        {
            _assetBundlesFullyUpdated = value;
            if (value) RaiseEventDownloadEnded();
        }
    }

    /// <summary>The bundle folder every bundle download of the module uses.</summary>
    public static string GetCurrentBundleServerUrl() => UsesDevelopmentFolders ? BUNDLE_SERVER_DEV_URL : BUNDLE_SERVER_URL;

    /// <summary>The shared folder of the content description and the dataset.</summary>
    public static string GetConfigServerUrl() => UsesDevelopmentFolders ? SHARED_ASSETS_SERVER_DEV_URL : SHARED_ASSETS_SERVER_URL;

    private static bool UsesDevelopmentFolders => CurrentRuntime.App.IsDebugBuild || CurrentRuntime.App.IsEditor;

    private static Runtime CurrentRuntime =>
        Runtime.Current ?? throw new InvalidOperationException($"{nameof(Plax_BundleLoader)}: no runtime");

    private static string BucketBaseUrl
    {
        get
        {
            var url = CurrentRuntime.Settings.Get(BucketBaseUrlSetting);
            return url.EndsWith('/') ? url : url + "/";
        }
    }

    protected override void OnStart() => StartRoutine(StartUpdating());

    private static void RaiseSettingsDownloaded() => EventSettingsDownloaded?.Invoke();

    private static void RaiseConnectionError() => onConnectionError?.Invoke();
}
