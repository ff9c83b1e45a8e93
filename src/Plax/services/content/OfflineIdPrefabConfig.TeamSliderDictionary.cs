using Plax.Engine.Core;
using Plax.Shell.Ui;

namespace Plax.Services.Content;

public partial class OfflineIdPrefabConfig
{
    /// <summary>A map of carousel configurations by club-team key, stored in the asset as a list of key-value pairs.</summary>
    [Serializable]
    public sealed class TeamSliderDictionary : SerializableDictionary<string, MenuSliderConfig?>;
}
