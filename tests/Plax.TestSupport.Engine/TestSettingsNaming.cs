using Plax.Engine.Storage;

namespace Plax.TestSupport.Engine;

/// <summary>
/// The names the engine's tests read their settings by: those of the module, whose tests share the file;
/// and the settings a program of a naming reads, which a test hands its runtime as the host hands its own.
/// </summary>
public static class TestSettingsNaming
{
    public static SettingsNaming Plax { get; } = new("plax.settings.json", "PLAX_");

    /// <summary>The settings as the program <paramref name="naming"/> names reads them: its file beside the running program, then its variables.</summary>
    public static Settings Read(this SettingsNaming naming) => Settings.Load(naming.DefaultFile, naming);
}
