using Plax.Engine.Core;
using Plax.Engine.Rendering;

namespace Plax.Services.Content;

public partial class OfflineIdPrefabConfig
{
    /// <summary>A map of materials by content id, stored in the asset as a list of key-value pairs.</summary>
    [Serializable]
    public sealed class IdMaterialDictionary : SerializableDictionary<int, Material?>;
}
