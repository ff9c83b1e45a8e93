/*
 * Compares the module's scene list, prefixed with "Scenes/", with the build list in order, and
 * requires the boot scene first.
 */
using Plax.Tests.TestSupport;

namespace Plax.Tests.Scenes;

public class PlaxModuleSceneTests : ModuleTest
{
    [Fact]
    public void The_scenes_the_module_lists_are_those_its_install_registers_in_its_order_the_boot_scene_first()
    {
        Assert.Equal(PlaxModule.Scenes.Select(s => "Scenes/" + s), Runtime.Scenes.BuildList);
        Assert.Equal(PlaxModule.BootScene, PlaxModule.Scenes[0]);
    }
}
