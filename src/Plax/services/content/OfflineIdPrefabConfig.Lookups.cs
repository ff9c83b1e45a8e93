/*
 * Answers a position in one of the content JSON's lists with the packaged material or template, or
 * with the bare id. Each lookup picks its list, lets At check the zero-based position and reads
 * the entry's "id"; the asset lookups then take that id to FromMap. The id lookups stop before the
 * maps, so they can return an id for which nothing is packaged.
 */
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Engine.Rendering;

namespace Plax.Services.Content;

public partial class OfflineIdPrefabConfig
{
    private static JNode PortalMaterialList(string team) => Team(team)["portals"]["materials"];

    private static string NoPortal(string team, int index) => "No portal found on team " + team + " with index " + index;

    private static string NoPlayer(string team, int index) => "No player found on team " + team + " with index " + index;

    /// <summary>
    /// An "id" text that is not a whole number is logged by ParsedId and comes back null, which
    /// FromMap passes on without a second message.
    /// </summary>
    public Material? GetPortalMaterialByIndex(string team, int index) =>
        At(PortalMaterialList(team), index, NoPortal(team, index)) is { } entry ? FromMap(PortalMaterials, ParsedId(entry), nameof(PortalMaterials)) : null;

    public Material? GetPortalLockedMaterialByIndex(string team, int index) =>
        At(PortalMaterialList(team), index, NoPortal(team, index)) is { } entry ? FromMap(PortalLockedMaterials, entry["id"].AsInt, nameof(PortalLockedMaterials)) : null;

    /// <summary>
    /// −1 covers two cases: a position outside the list (index 2 of two entries) and an "id" text
    /// that does not parse.
    /// </summary>
    public int GetPortalIdByIndex(string team, int index) =>
        At(PortalMaterialList(team), index, NoPortal(team, index)) is { } entry ? ParsedId(entry) ?? -1 : -1;

    public SceneObject? GetRealSizePrefabByIndex(string team, int index) =>
        At(Team(team)["real_size"], index, NoPlayer(team, index)) is { } entry ? FromMap(RealsizePlayers, entry["id"].AsInt, nameof(RealsizePlayers)) : null;

    public int GetRealSizeIdByIndex(string team, int index) =>
        At(Team(team)["real_size"], index, NoPlayer(team, index)) is { } entry ? entry["id"].AsInt : -1;

    public Material? GetEquipmentsMaterialByIndex(string team, int index) =>
        At(Team(team)["equipments"]["materials"], index, "No material found on team " + team + " with index " + index) is { } entry
            ? FromMap(EquipmentsMaterials, entry["id"].AsInt, nameof(EquipmentsMaterials))
            : null;

    /// <summary>
    /// Reads the list under the team, not the top-level "minigame" object that holds the ball
    /// skins.
    /// </summary>
    public SceneObject? GetMinigamePrefabByIndex(string team, int index) =>
        At(Team(team)["minigame"], index, NoPlayer(team, index)) is { } entry ? FromMap(MinigamePlayers, entry["id"].AsInt, nameof(MinigamePlayers)) : null;

    public int GetMinigameIdByIndex(string team, int index) =>
        At(Team(team)["minigame"], index, NoPlayer(team, index)) is { } entry ? entry["id"].AsInt : -1;

    /// <summary>
    /// Ball skins sit outside "teams", so one list serves whichever team is selected.
    /// </summary>
    public int GetBallSkinIdByIndex(int index) =>
        At(Content["minigame"]["ball_skins"], index, "No ball skin found with index " + index) is { } entry ? entry["id"].AsInt : -1;

    public Material? GetBallSkinMaterialByIndex(int index) =>
        At(Content["minigame"]["ball_skins"], index, "No material on index " + index) is { } entry
            ? FromMap(BallSkinMaterials, entry["id"].AsInt, nameof(BallSkinMaterials))
            : null;
}
