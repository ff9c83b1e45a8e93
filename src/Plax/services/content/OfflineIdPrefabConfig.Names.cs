using Plax.Engine.Core;
using Plax.Engine.Json;

namespace Plax.Services.Content;

public partial class OfflineIdPrefabConfig
{
    public SceneObject? GetWukPrefabByTrackableName(string team, string trackableName) =>
        FindTrackable(team, trackableName) is { } entry ? FromMap(Wuks, entry["id"].AsInt, nameof(Wuks)) : null;

    public int GetWukIdByTrackableName(string team, string trackableName) =>
        FindTrackable(team, trackableName) is { } entry ? entry["id"].AsInt : -1;

    /// <summary>The "name" of the first real-size player of the team whose "id" equals <paramref name="id"/> as a JSON text (a number id never does).</summary>
    public string? GetPlayerNameByIndex(string team, string id)
    {
        foreach (var entry in Team(team)["real_size"].Children)
            if (entry["id"].ValueEquals(id)) return entry["name"].Value;
        Log.Message("No player found on team " + team + " with id " + id);
        return null;
    }

    // The first image target whose name, with its double quotes removed, is exactly the trackable's (letter case counts).
    private static JNode? FindTrackable(string team, string trackableName)
    {
        Log.Message(trackableName);
        foreach (var entry in Team(team)["image_target"].Children)
        {
            var name = entry["name"].ToJson().Replace("\"", "");
            Log.Message(name);
            if (name == trackableName) return entry;
        }
        Log.Message("No player found on team " + team + " with trackable " + trackableName);
        return null;
    }
}
