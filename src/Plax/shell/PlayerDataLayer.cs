using Plax.Engine.Core;
using Plax.Engine.Storage;

namespace Plax.Shell;

/// <summary>The runtime's tamper-detecting preferences layer, keyed by the product's settings.</summary>
public sealed class PlayerDataLayer
{
    public const string PrivateKeySetting = "PlayerDataPrivateKey";
    public const string CheckKeysSetting = "PlayerDataCheckKeys";

    public PlayerDataLayer(Runtime runtime)
    {
        var keys = runtime.Settings.Get(CheckKeysSetting).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Layer = new ProtectedPreferences(runtime.Preferences, runtime.Settings.Get(PrivateKeySetting), keys.Length == 0 ? new[] { "" } : keys);
    }

    public ProtectedPreferences Layer { get; }
}
