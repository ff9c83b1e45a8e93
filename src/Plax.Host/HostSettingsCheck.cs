using Plax.Engine.Storage;
using Plax.Services.Backend;
using Plax.Services.Content;

namespace Plax.Host;

/// <summary>
/// The settings, checked before a run: a key of the file or a "PLAX_" variable that is no declared
/// setting is warned of, the run going on; the file must be there; every declared setting's value must be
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
    /// <param name="needsContentKeys">The work reads or writes encrypted content (a run, a pack), which needs the content's keys.</param>
    public static string? Refusal(Settings settings, string file, bool servesBackend, bool needsContentKeys = true)
    {
        if (settings.File is null) return $"the settings file {file} does not exist";
        foreach (var setting in Declared)
            if (settings.Refusal(setting) is { } refusal) return refusal;
        foreach (var setting in Needed(servesBackend, needsContentKeys))
            if (settings.Missing(setting) is { } missing) return missing;
        return null;
    }

    /// <summary>
    /// The warnings about <paramref name="settings"/>, one line each: a key of the file or an environment
    /// variable beginning with "PLAX_" that no setting declares (a misspelt key, a variable in the wrong
    /// case), with the nearest declared key; a setting's key the file writes more than once (the last
    /// taken); a setting's variable set and empty (it counts as unset).
    /// </summary>
    public static IEnumerable<string> Warnings(Settings settings) =>
        settings.Unknown(Declared, "this host").Concat(settings.Repeated(Declared)).Concat(settings.EmptyVariables(Declared));

    /// <summary>
    /// The addresses a run does not use, one warning for each server the host serves itself (the sample
    /// content bucket, the development game backend) whose address was given: by its environment variable,
    /// or by the settings file as another than the one it was built with (the file's own development
    /// address is no choice of the user's). The host's server wins over both without a word otherwise; the
    /// warning names the option that uses another server. Addresses alone are shown.
    /// </summary>
    public static IEnumerable<string> Unused(Settings settings, bool servesBucket, bool servesBackend)
    {
        if (servesBucket && Given(settings, BucketAddresses) is { Count: > 0 } bucket) yield return UnusedLine(settings, bucket, "sample content bucket", "--bucket");
        if (servesBackend && Given(settings, BackendAddresses) is { Count: > 0 } backend) yield return UnusedLine(settings, backend, "development game backend", "--backend");
    }

    private static List<(TextSetting Setting, string Value)> Given(Settings settings, TextSetting[] addresses) =>
        addresses.Select(a => (Setting: a, Value: settings.Get(a)))
            .Where(a => a.Value.Length > 0 && (settings.FromEnvironment(a.Setting) || a.Value != Shipped.Value.Get(a.Setting)))
            .ToList();

    private static string UnusedLine(Settings settings, List<(TextSetting Setting, string Value)> given, string server, string option)
    {
        var named = string.Join(" and ", given.Select(g =>
            (settings.FromEnvironment(g.Setting) ? settings.Naming.VariableOf(g.Setting) : $"{g.Setting.Key} in {settings.File ?? settings.Naming.DefaultFile}") + $" ({g.Value})"));
        var values = given.Select(g => g.Value).Distinct().ToList();
        return $"the host serves its own {server}, so {named} {(given.Count == 1 ? "is" : "are")} not used: "
            + (values.Count == 1 ? $"give {option} {values[0]} to use it" : $"give {option} URL to use another");
    }

    private static readonly TextSetting[] BucketAddresses = [Plax_BundleLoader.BucketBaseUrlSetting];
    private static readonly TextSetting[] BackendAddresses = [ServerManager.UrlSetting, Plax_ServerManager.DevUrlSetting];

    // The settings file the host was built with, embedded in it: the values an ordinary run's file holds.
    private const string ShippedResource = "shipped/plax.settings.json";

    private static readonly Lazy<Settings> Shipped = new(() =>
    {
        using var stream = typeof(HostSettingsCheck).Assembly.GetManifestResourceStream(ShippedResource)
            ?? throw new InvalidOperationException($"{nameof(HostSettingsCheck)}: the host is built without {ShippedResource}");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return Settings.Read(ShippedResource, bytes, PlaxSettings.Naming);
    });

    /// <summary>
    /// The settings <paramref name="read"/> read from <paramref name="file"/>; a file that is no object of
    /// settings or cannot be read is a <see cref="HostException"/> naming it.
    /// </summary>
    public static Settings Read(Func<Settings> read, string file)
    {
        try
        {
            return read();
        }
        catch (SettingsException e)
        {
            throw new HostException(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostException(DataRoot.Told($"the settings file {file}", file, "read", e));
        }
    }

    // The content's pass phrase and salt (the sample bucket is packed, and every bucket read, with them),
    // and the development backend's keys when it is served.
    private static IEnumerable<Setting> Needed(bool servesBackend, bool needsContentKeys)
    {
        if (needsContentKeys) return servesBackend ? [.. ContentKeys, .. BackendKeys] : ContentKeys;
        return servesBackend ? BackendKeys : [];
    }

    private static readonly Setting[] ContentKeys = [PlaxUtils.PassPhraseSetting, PlaxUtils.SaltSetting];
    private static readonly Setting[] BackendKeys = [ServerManager.PublicKeySetting, ServerManager.PrivateKeySetting];
}
