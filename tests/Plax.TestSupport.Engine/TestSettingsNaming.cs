using Plax.Engine.Storage;

namespace Plax.TestSupport.Engine;

/// <summary>The names the engine's tests read their settings by: those of the module, whose tests share the file.</summary>
public static class TestSettingsNaming
{
    public static SettingsNaming Plax { get; } = new("plax.settings.json", "PLAX_");
}
