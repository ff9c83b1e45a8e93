using Plax.Engine.Storage;
using Plax.Services.Backend;
using Plax.Services.Content;

namespace Plax.Host;

/// <summary>
/// The settings, checked before a run: the file must be there; every declared setting's value must be
/// one its reader can use (else it would be replaced by its default without a word, or break every
/// request it bounds; an empty value counts as unset); and those the run needs must have a value. Only
/// the values of settings with a kind (the limits) are ever echoed: keys, salts and pass phrases never.
/// </summary>
internal static class HostSettingsCheck
{
    /// <summary>Every declared setting, the engine's and the module's, in the order they are checked.</summary>
    public static IReadOnlyList<Setting> Declared { get; } = [.. EngineSettings.All, .. PlaxSettings.All];

    /// <summary>
    /// Why <paramref name="settings"/> cannot run the host, as one line naming the file or the setting (and
    /// where its value came from, its value and what it takes); null when they can.
    /// <paramref name="servesBackend"/>: the host serves the development backend, which needs its keys.
    /// </summary>
    public static string? Refusal(Settings settings, string file, bool servesBackend)
    {
        if (settings.File is null) return $"the settings file {file} does not exist";
        foreach (var setting in Declared)
            if (settings.Refusal(setting) is { } refusal) return refusal;
        foreach (var setting in Needed(servesBackend))
            if (settings.Missing(setting) is { } missing) return missing;
        return null;
    }

    // The content's pass phrase and salt (the sample bucket is packed, and every bucket read, with them),
    // and the development backend's keys when it is served.
    private static IEnumerable<Setting> Needed(bool servesBackend) =>
        servesBackend
            ? [PlaxUtils.PassPhraseSetting, PlaxUtils.SaltSetting, ServerManager.PublicKeySetting, ServerManager.PrivateKeySetting]
            : [PlaxUtils.PassPhraseSetting, PlaxUtils.SaltSetting];
}
