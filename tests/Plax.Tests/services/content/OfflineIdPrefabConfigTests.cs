/*
 * Tests the lookups of OfflineIdPrefabConfig, which go from a team and a position, name or id in
 * the content description to an id, and from there to a packaged material or prefab. The
 * constructor puts a loader with the Content tree into the scene, and the lookups find their
 * entries through it. A table of cases covers the answers and the logged messages; the remaining
 * tests check the packaged configuration itself and the behaviour without usable content.
 */
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Engine.Rendering;
using Plax.Services.Content;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Services.Content;

public class OfflineIdPrefabConfigTests : ModuleTest
{
    // Ids that the packaged configuration holds (1, 2, 7, 9, 101, 107, ...), ids it does not (999), and ids written as texts.
    private const string Content = """
        {
          "teams": {
            "velkora": {
              "image_target": [{"name": "Velkora_Keeper", "id": 101}, {"name": "velkora_captain", "id": 107}, {"name": "velkora_ghost", "id": 999}],
              "portals": {"materials": [{"id": 1}, {"id": "2"}, {"id": "two"}, {"id": 999}]},
              "real_size": [{"id": 1, "name": "keeper"}, {"id": "7", "name": "captain"}, {"id": 999, "name": "nobody"}],
              "minigame": [{"id": 9}, {"id": 999}],
              "equipments": {"materials": [{"id": 1}, {"id": 2}, {"id": 999}]}
            },
            "ostrevane": {
              "image_target": [{"name": "ostrevane_keeper", "id": 201}],
              "portals": {"materials": [{"id": 12}]},
              "real_size": [{"id": 23, "name": "winger"}],
              "minigame": [{"id": 21}],
              "equipments": {"materials": [{"id": 11}]}
            }
          },
          "minigame": {"ball_skins": [{"id": 1}, {"id": 2}, {"id": 999}]}
        }
        """;

    /// <summary>
    /// Assigning DecryptedJson fills the loader's cache directly, so the lookups work without a
    /// content file. This runs before each test case, as xUnit creates a new instance of the class
    /// for each.
    /// </summary>
    public OfflineIdPrefabConfigTests() =>
        new SceneObject("DynamicDataSetLoader").AddComponent<DynamicDataSetLoader>(d => d.DecryptedJson = JNode.Parse(Content));

    private static OfflineIdPrefabConfig Config => OfflineIdPrefabConfig.Instance!;

    /// <summary>
    /// Reduces an answer to text so that one table can hold materials, prefabs, ids and names. A
    /// null becomes "none", while a failed id lookup answers the number -1 and is shown as "-1".
    /// </summary>
    private static string Show(object? answer) => answer switch
    {
        null => "none",
        SceneObject template => template.Name,
        Material material => material.Name,
        _ => answer.ToString()!,
    };

    /// <summary>
    /// Each row holds a description, the call, the expected answer as Show writes it, and a message
    /// that must be logged, or null. Velkora has four portal materials, so positions 0 to 3 are
    /// valid, and -1 and 4 are the nearest ones outside. The id "two" is treated in two ways: the
    /// portal material lookup rejects it with a message, whereas the locked one reads it as 0 and
    /// then finds nothing packaged under 0.
    /// </summary>
    public static TheoryData<string, Func<OfflineIdPrefabConfig, object?>, string, string?> Lookups => new()
    {
        { "portal material", c => c.GetPortalMaterialByIndex("velkora", 0), "interior_velkora_pitch", null },
        { "portal material, text id", c => c.GetPortalMaterialByIndex("velkora", 1), "interior_velkora_dressing_room", null },
        { "portal material, text id not a number", c => c.GetPortalMaterialByIndex("velkora", 2), "none", "Content id 'two' is not a whole number" },
        { "portal material, id not packaged", c => c.GetPortalMaterialByIndex("velkora", 3), "none", "No PortalMaterials packaged for id 999" },
        { "portal material, position -1", c => c.GetPortalMaterialByIndex("velkora", -1), "none", "No portal found on team velkora with index -1" },
        { "portal material, position = count", c => c.GetPortalMaterialByIndex("velkora", 4), "none", "No portal found on team velkora with index 4" },
        { "portal material, unknown team", c => c.GetPortalMaterialByIndex("nobody", 0), "none", "No portal found on team nobody with index 0" },
        { "portal material, other team", c => c.GetPortalMaterialByIndex("ostrevane", 0), "interior_ostrevane_museum", null },
        { "locked material", c => c.GetPortalLockedMaterialByIndex("velkora", 0), "interior_velkora_pitch_locked", null },
        { "locked material, text id as integer", c => c.GetPortalLockedMaterialByIndex("velkora", 1), "interior_velkora_dressing_room_locked", null },
        { "locked material, text id not a number reads 0", c => c.GetPortalLockedMaterialByIndex("velkora", 2), "none", "No PortalLockedMaterials packaged for id 0" },
        { "locked material, position = count", c => c.GetPortalLockedMaterialByIndex("velkora", 4), "none", "No portal found on team velkora with index 4" },
        { "portal id, text id", c => c.GetPortalIdByIndex("velkora", 1), "2", null },
        { "portal id, id not packaged is still the id", c => c.GetPortalIdByIndex("velkora", 3), "999", null },
        { "portal id, text id not a number", c => c.GetPortalIdByIndex("velkora", 2), "-1", "Content id 'two' is not a whole number" },
        { "portal id, position -1", c => c.GetPortalIdByIndex("velkora", -1), "-1", "No portal found on team velkora with index -1" },
        { "real-size player", c => c.GetRealSizePrefabByIndex("velkora", 0), "player_velkora_keeper", null },
        { "real-size player, text id as integer", c => c.GetRealSizePrefabByIndex("velkora", 1), "player_velkora_captain", null },
        { "real-size player, other team", c => c.GetRealSizePrefabByIndex("ostrevane", 0), "player_ostrevane_winger", null },
        { "real-size player, position = count", c => c.GetRealSizePrefabByIndex("velkora", 3), "none", "No player found on team velkora with index 3" },
        { "real-size id", c => c.GetRealSizeIdByIndex("velkora", 1), "7", null },
        { "real-size id, position -1", c => c.GetRealSizeIdByIndex("velkora", -1), "-1", "No player found on team velkora with index -1" },
        { "kit material", c => c.GetEquipmentsMaterialByIndex("velkora", 1), "kit_velkora_away", null },
        { "kit material, id not packaged", c => c.GetEquipmentsMaterialByIndex("velkora", 2), "none", "No EquipmentsMaterials packaged for id 999" },
        { "kit material, position = count", c => c.GetEquipmentsMaterialByIndex("velkora", 3), "none", "No material found on team velkora with index 3" },
        { "minigame player", c => c.GetMinigamePrefabByIndex("velkora", 0), "player_velkora_striker", null },
        { "minigame player, position -1", c => c.GetMinigamePrefabByIndex("ostrevane", -1), "none", "No player found on team ostrevane with index -1" },
        { "minigame id", c => c.GetMinigameIdByIndex("velkora", 1), "999", null },
        { "minigame id, position = count", c => c.GetMinigameIdByIndex("velkora", 2), "-1", "No player found on team velkora with index 2" },
        { "ball skin id", c => c.GetBallSkinIdByIndex(1), "2", null },
        { "ball skin id, position = count", c => c.GetBallSkinIdByIndex(3), "-1", "No ball skin found with index 3" },
        { "ball skin material", c => c.GetBallSkinMaterialByIndex(0), "ball_classic", null },
        { "ball skin material, position -1", c => c.GetBallSkinMaterialByIndex(-1), "none", "No material on index -1" },
        { "figure", c => c.GetWukPrefabByTrackableName("velkora", "Velkora_Keeper"), "figure_velkora_keeper", null },
        { "figure, name differing in case", c => c.GetWukPrefabByTrackableName("velkora", "velkora_keeper"), "none", "No player found on team velkora with trackable velkora_keeper" },
        { "figure, id not packaged", c => c.GetWukPrefabByTrackableName("velkora", "velkora_ghost"), "none", "No Wuks packaged for id 999" },
        { "figure id", c => c.GetWukIdByTrackableName("velkora", "velkora_captain"), "107", null },
        { "figure id, name differing in case", c => c.GetWukIdByTrackableName("velkora", "Velkora_Captain"), "-1", "No player found on team velkora with trackable Velkora_Captain" },
        { "figure id, other team", c => c.GetWukIdByTrackableName("ostrevane", "ostrevane_keeper"), "201", null },
        { "player name, text id", c => c.GetPlayerNameByIndex("velkora", "7"), "captain", null },
        { "player name, number id never equals a text", c => c.GetPlayerNameByIndex("velkora", "1"), "none", "No player found on team velkora with id 1" },
    };

    /// <summary>
    /// Some rows look alike but follow different rules. An id lookup answers 999 even though
    /// nothing is packaged for it, since it stops at the content; the material lookup for the same
    /// position answers none. GetPlayerNameByIndex compares its argument with the id as text: "7"
    /// finds the captain, whose id is written as a text, but "1" does not find the keeper, whose id
    /// is a number.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lookups))]
    public void Every_lookup_answers_from_the_packaged_maps_or_logs_a_message_and_answers_none(
        string @case, Func<OfflineIdPrefabConfig, object?> lookup, string answer, string? message)
    {
        Assert.Equal(answer, Show(lookup(Config)));

        // A null message means that the row makes no claim about messages, not that none may be
        // logged.
        if (message is not null) Assert.Contains(message, Logs.Messages);
        // A failed lookup is an ordinary message, so errors and warnings must stay empty in every
        // row. The case description is passed along to name the row when this fails.
        Assert.True(Logs.Errors.Count == 0 && Logs.Warnings.Count == 0, @case);
    }

    [Fact]
    public void A_trackable_lookup_logs_the_name_sought_then_each_name_it_compares()
    {
        Logs.Clear();

        Config.GetWukIdByTrackableName("velkora", "velkora_captain");

        // Takes the last three messages, because getting Config may log something before the
        // lookup does. The name sought comes first, then Velkora_Keeper, which does not match,
        // then velkora_captain, which does; velkora_ghost is not logged, as the search ends at the
        // match.
        Assert.Equal(["velkora_captain", "Velkora_Keeper", "velkora_captain"], Logs.Messages.Skip(Logs.Messages.Count - 3));
    }

    [Fact]
    public void The_packaged_configuration_holds_entries_for_both_teams_and_is_loaded_once()
    {
        var config = OfflineIdPrefabConfig.Instance!;
        // Joins the logged errors into the failure text, so that a configuration that did not load
        // shows its reason.
        Assert.True(config is not null, string.Join("\n", Logs.Errors));

        // The second access must return the same object, not a configuration loaded afresh.
        Assert.Same(config, OfflineIdPrefabConfig.Instance);
        foreach (var team in new[] { "velkora", "ostrevane" })
        {
            Assert.NotEmpty(config.stadiumSliderConfig[team]!.SliderElements);
            Assert.NotEmpty(config.realSizeSliderConfig[team]!.SliderElements);
            Assert.NotEmpty(config.equipmentsSliderConfig[team]!.SliderElements);
        }
        Assert.NotEmpty(config.ballSkinsConfig!.SliderElements);
        // Goes through five maps and requires each value to be a template, that is, a packaged
        // object and not one placed in the scene.
        Assert.All(new[] { config.Portals, config.RealsizePlayers, config.Wuks, config.Equpments, config.MinigamePlayers },
            map => Assert.All(map.Values, template => Assert.True(template!.IsTemplate)));
        // Id 12 belongs to ostrevane's museum. The unlocked material of that name is looked up in
        // the table above, so this checks that the locked map uses the same id for its own
        // variant.
        Assert.Equal("interior_ostrevane_museum_locked", config.PortalLockedMaterials[12]!.Name);
        Assert.Equal(0.15f, config.PortalLockedMaterials[1]!.GetColor("_Color").R);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Without_content_every_lookup_finds_nothing_and_an_unreadable_content_file_is_logged_as_an_error()
    {
        // Removes the loader the constructor added and steps a frame, so the lookup below finds no
        // loader at all. That is an ordinary miss: -1 and a message, but no error.
        DynamicDataSetLoader.Instance!.SceneObject.Destroy();
        Runtime.Step(1f / 30f);
        Assert.Equal(-1, Config.GetRealSizeIdByIndex("velkora", 0));
        Assert.Contains("No player found on team velkora with index 0", Logs.Messages);
        Assert.Empty(Logs.Errors);

        // No content file was downloaded into this data folder.
        new SceneObject("DynamicDataSetLoader").AddComponent<DynamicDataSetLoader>();
        // This loader has no tree assigned, so the lookup makes it read the content file, which
        // does not exist. The failure does not reach the caller: the answer is null, and an error
        // is logged, unlike in the case without a loader.
        Assert.Null(Config.GetEquipmentsMaterialByIndex("velkora", 0));
        Assert.Contains(Logs.Errors, e => e.StartsWith("Offline content lookup: the content JSON cannot be read", StringComparison.Ordinal));
    }
}
