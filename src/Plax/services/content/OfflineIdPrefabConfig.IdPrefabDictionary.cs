using Plax.Engine.Core;

namespace Plax.Services.Content;

public partial class OfflineIdPrefabConfig
{
    /// <summary>A map of object templates by content id, stored in the asset as a list of key-value pairs.</summary>
    [Serializable]
    public sealed class IdPrefabDictionary : SerializableDictionary<int, SceneObject?>;
}
