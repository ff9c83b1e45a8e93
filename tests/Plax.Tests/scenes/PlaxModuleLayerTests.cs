/*
 * Checks that the module's figure layers resolve from name to number and back, both directly and
 * for objects loaded from a bundle built in memory.
 */
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Scenes;

public class PlaxModuleLayerTests : ModuleTest
{
    [Theory]
    [InlineData("Player", 8)]
    [InlineData("PLAYER_Eyes", 9)]
    public void The_module_names_the_figure_layers_so_bundles_can_use_them_by_name_or_number(string name, int layer)
    {
        Assert.Equal(layer, Runtime.Layers.NameToLayer(name));
        // The mask has just the layer's own bit set: layer 8 gives 256, layer 9 gives 512.
        Assert.Equal(1 << layer, Runtime.Layers.GetMask(name));

        // The same layer is written once as a quoted name and once as a bare number.
        var bytes = new BundleWriter("figure")
            .AddObject("ByName", $$"""{"layer": "{{name}}"}""")
            .AddObject("ByNumber", $$"""{"layer": {{layer}}}""")
            .ToBytes();
        var bundle = Runtime.Service<BundleCache>().LoadFromMemory(bytes)!;

        Assert.Equal(layer, ((SceneObject)bundle.LoadAsset("ByName")!).Layer);
        Assert.Equal(name, Runtime.Layers.LayerToName(((SceneObject)bundle.LoadAsset("ByNumber")!).Layer));
    }
}
