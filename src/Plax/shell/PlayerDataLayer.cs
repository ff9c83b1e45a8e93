/*
 * Builds one ProtectedPreferences over the runtime's preferences from two text settings, for
 * PlayerData to fetch as a runtime service.
 */
using Plax.Engine.Core;
using Plax.Engine.Storage;

namespace Plax.Shell;

/// <summary>The runtime's tamper-detecting preferences layer, keyed by the product's settings.</summary>
public sealed class PlayerDataLayer
{
    public static readonly TextSetting PrivateKeySetting = new("PlayerDataPrivateKey");
    public static readonly TextSetting CheckKeysSetting = new("PlayerDataCheckKeys");

    public PlayerDataLayer(Runtime runtime)
    {
        // Blanks and empty entries are dropped, so "a, ,b" gives two keys, a and b.
        var keys = runtime.Settings.Get(CheckKeysSetting).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Layer = new ProtectedPreferences(runtime.Preferences, runtime.Settings.Get(PrivateKeySetting), keys.Length == 0 ? new[] { "" } : keys);
    }

    public ProtectedPreferences Layer { get; }
}
