using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Experiences.Stadium;
using Plax.Services.Content;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Experiences.Stadium;

/// <summary>The interior a scene argument starts with, looked up in the club team's interiors.</summary>
public class StartInteriorLookupTests : ModuleTest
{
    // The interiors' ids as written in the content, the argument's id, the index it starts with.
    [Theory]
    [InlineData("5, 7", "7", 1)]
    [InlineData("\"7\", 7", "7", 1)]
    [InlineData("\"7\"", "7", 0)]
    [InlineData("3, 7, 7", "7", 1)]
    [InlineData("3, -2", "-2", 1)]
    [InlineData("3, 7", "99", 0)]
    public void Only_an_interior_whose_id_is_a_JSON_number_equal_to_the_argument_is_started_with(string ids, string argument, int index)
    {
        PlayerData.SelectedTeam = "velkora";
        var materials = string.Join(", ", ids.Split(", ").Select(id => "{\"id\": " + id + "}"));
        var content = new SceneObject(ContentServices.ObjectName);
        content.AddComponent<DynamicDataSetLoader>(d =>
            d.DecryptedJson = JNode.Parse("{\"teams\": {\"velkora\": {\"portals\": {\"materials\": [" + materials + "]}}}}"));
        var bundles = content.AddComponent<Plax_BundleLoader>(b => b.Enabled = false);
        var ui = new SceneObject("Portal UI").AddComponent<PortalUIManager>();
        ui.targetIndexPortalToPlaceOnStart = 5;

        ui.ManageSceneArgument(argument);
        Runtime.StepFrames(3);
        Assert.Equal(5, ui.GetStartIndex());
        bundles.DownloadOptraneDatasetAndJsonComplete = true;
        Runtime.StepFrames(2);

        Assert.Equal(index, ui.GetStartIndex());
    }
}
