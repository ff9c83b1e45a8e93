using Plax.Engine.Storage;
using Plax.Services.Backend;
using Plax.Services.Content;
using Plax.Shell;

namespace Plax;

/// <summary>
/// The settings the module's code declares, for a check of every declared setting before a run, and the
/// names they go by: the file "plax.settings.json" beside the program, the variables "PLAX_" and a key in
/// capitals.
/// </summary>
public static class PlaxSettings
{
    public static SettingsNaming Naming { get; } = new("plax.settings.json", "PLAX_");

    /// <summary>Each setting the module reads, declared by its owner.</summary>
    public static IReadOnlyList<Setting> All { get; } =
    [
        Plax_BundleLoader.BucketBaseUrlSetting,
        PlaxUtils.PassPhraseSetting,
        PlaxUtils.SaltSetting,
        BundleLoader.AccountNameSetting,
        BundleLoader.AccountKeySetting,
        RestClient.BlobHostSuffixSetting,
        RestClient.FileHostSuffixSetting,
        ServerManager.UrlSetting,
        Plax_ServerManager.DevUrlSetting,
        ServerManager.PublicKeySetting,
        ServerManager.PrivateKeySetting,
        ZRequest.MaxReplySetting,
        ZRequest.MaxReplyValuesSetting,
        Plax_BundleLoader.MaxDescriptionBytesSetting,
        Plax_BundleLoader.MaxDownloadSecondsSetting,
        Plax_BundleLoader.MaxDescriptionValuesSetting,
        Plax_ServerManager.DevEmailSetting,
        PlayerDataLayer.PrivateKeySetting,
        PlayerDataLayer.CheckKeysSetting,
        SceneLoader._PROBE_URL_SETTING,
    ];
}
