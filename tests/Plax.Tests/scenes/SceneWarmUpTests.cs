/*
 * Loads each experience scene and inspects the lists of its LoadingManager. The listed names must
 * match in order, and the objects must be inactive both before the first frame and after three
 * frames. World objects must also have been moved to a point that depends on the main camera's
 * direction.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Scenes;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Scenes;

/// <summary>The warm-up each experience scene holds, on the scene as it is built.</summary>
public class SceneWarmUpTests : ModuleTest
{
    [Theory]
    [InlineData(StadiumSceneDefinition.Name, new[] { "Preview" }, new string[0])]
    [InlineData(PlayersRealSizeDefinition.Name, new[] { "Preview" }, new[] { "TouchedPlaneFeedback" })]
    [InlineData(PlayersMinigameDefinition.Name, new[] { "Preview" }, new[] { "TouchedPlaneFeedback" })]
    [InlineData(PlayerWuksDefinition.Name, new[] { "Preview" }, new string[0])]
    [InlineData(EquipmentStoreDefinition.Name, new[] { "Preview" }, new string[0])]
    public void A_scene_warms_up_only_objects_that_start_inactive_and_leaves_them_inactive(string scene, string[] ui, string[] world)
    {
        Runtime.Scenes.LoadNow(scene);
        // Inactive managers are searched as well, so a second one left switched off in the scene
        // fails here.
        var warmUp = Assert.Single(Runtime.FindAll<LoadingManager>(includeInactive: true));
        var uiObjects = warmUp.uiObjectsToInitiateOnSceneLoad.Select(r => r.SceneObject).ToList();
        var worldObjects = warmUp.worldObjectsToInitiateOnSceneLoad;
        Assert.Equal(ui, uiObjects.Select(o => o.Name));
        Assert.Equal(world, worldObjects.Select(o => o.Name));
        // As built, before any frame: a listed object that started active would end the warm-up switched off.
        Assert.All(uiObjects.Concat(worldObjects), o => Assert.False(o.ActiveSelf, o.Name));

        Runtime.StepFrames(3);

        Assert.All(uiObjects.Concat(worldObjects), o => Assert.False(o.ActiveSelf, o.Name));
        // The camera's position is not added: with a forward of (0, 0, 1) the expected point is
        // (0, 0, 10), measured from the world origin.
        var forward = 10f * Camera.Main!.Transform.Forward;
        Assert.All(worldObjects, o => Assert.True(Vector3.Distance(forward, o.Transform.Position) < 1e-3f, o.Transform.Position.ToString()));
    }
}
