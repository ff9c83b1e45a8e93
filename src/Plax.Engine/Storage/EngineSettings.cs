using Plax.Engine.Analytics;
using Plax.Engine.Content;
using Plax.Engine.Device;
using Plax.Engine.ImageTargets;
using Plax.Engine.Simulation;
using Plax.Engine.Web;

namespace Plax.Engine.Storage;

/// <summary>The settings the engine's own code declares, for a check of every declared setting before a run.</summary>
public static class EngineSettings
{
    /// <summary>Each setting the engine reads, declared by its owner.</summary>
    public static IReadOnlyList<Setting> All { get; } =
    [
        WebClient.ContentTimeoutSetting,
        BundleCache.MaxDownloadBytesSetting,
        BundleCache.MaxArchiveEntriesSetting,
        BundleCache.MaxImageSideSetting,
        BundleCache.MaxDecodedBytesSetting,
        BundleCache.MaxDownloadSecondsSetting,
        DataSetFile.MaxFileBytesSetting,
        DataSetFile.MaxTargetsSetting,
        AnalyticsSdk.RecordMaxBytesSetting,
        DeviceScriptPlayback.MaxWaitSetting,
        VideoRecorder.ProgramSetting,
        VideoRecorder.MaxFinishSetting,
        DeviceScript.MaxFileBytesSetting,
        DataSetFile.MaxDescriptionBytesSetting,
        BundleCache.MaxUnpackedBytesSetting,
        BundleCache.MaxManifestBytesSetting,
        BundleCache.MaxJsonValuesSetting,
        BundleCache.MaxEntryBytesSetting,
    ];
}
