using System.Globalization;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Shell.Ui;

namespace Plax.Services.Content;

/// <summary>
/// The offline content configuration: packaged object templates and materials by the content JSON's ids,
/// and packaged carousel configurations by club team, so that an experience can show content without
/// downloading bundles. Its lookups find an entry's id in the content JSON and answer from the maps; one that
/// finds nothing logs a message and answers none or −1, and none fails otherwise.
/// </summary>
public partial class OfflineIdPrefabConfig : DataAsset
{
    /// <summary>The built-in resource the asset is packaged under.</summary>
    public const string RESOURCE_NAME = nameof(OfflineIdPrefabConfig);

    private static OfflineIdPrefabConfig? _instance;

    public TeamSliderDictionary stadiumSliderConfig = new();
    public TeamSliderDictionary realSizeSliderConfig = new();
    public TeamSliderDictionary equipmentsSliderConfig = new();
    public MenuSliderConfig? ballSkinsConfig;
    public IdPrefabDictionary Portals = new();
    public IdPrefabDictionary RealsizePlayers = new();
    public IdPrefabDictionary Wuks = new();
    public IdPrefabDictionary Equpments = new();
    public IdPrefabDictionary MinigamePlayers = new();
    public IdMaterialDictionary PortalMaterials = new();
    public IdMaterialDictionary PortalLockedMaterials = new();
    public IdMaterialDictionary EquipmentsMaterials = new();
    public IdMaterialDictionary BallSkinMaterials = new();

    /// <summary>The asset: loaded from the built-in resources on the first read while none is held, then kept.</summary>
    public static OfflineIdPrefabConfig? Instance
    {
        get
        {
            if (_instance is null && Runtime.Current is { } runtime)
            {
                _instance = runtime.Resources.LoadData<OfflineIdPrefabConfig>(RESOURCE_NAME);
                if (_instance is null) Log.Error("The offline content configuration " + RESOURCE_NAME + " is not among the built-in resources");
            }
            return _instance;
        }
        set => _instance = value;
    }

    // The content JSON; a file that cannot be read answers as empty content, so every lookup finds nothing.
    private static JNode Content
    {
        get
        {
            try
            {
                return DynamicDataSetLoader.Instance?.DecryptedJson ?? JNode.Absent;
            }
            catch (Exception e) when (DynamicDataSetLoader.IsContentError(e))
            {
                Log.Error("Offline content lookup: the content JSON cannot be read: " + e.Message);
                return JNode.Absent;
            }
        }
    }

    private static JNode Team(string team) => Content["teams"][team];

    // The element at the position, or null with the list's message logged.
    private static JNode? At(JNode list, int index, string missing)
    {
        if (index >= 0 && index < list.Count) return list[index];
        Log.Message(missing);
        return null;
    }

    // An "id" read as its text value parsed as an integer; null (logged) when the text is not a whole number.
    private static int? ParsedId(JNode entry)
    {
        var text = entry["id"].Value;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) return id;
        Log.Message("Content id '" + text + "' is not a whole number");
        return null;
    }

    private static T? FromMap<T>(SerializableDictionary<int, T?> map, int? id, string mapName) where T : class
    {
        if (id is not { } key) return null;
        if (map.TryGetValue(key, out var value) && value is not null) return value;
        Log.Message("No " + mapName + " packaged for id " + key);
        return null;
    }
}
