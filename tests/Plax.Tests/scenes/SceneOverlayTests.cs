using Plax.Engine.Ui;
using Plax.Scenes;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Scenes;

public class SceneOverlayTests : ModuleTest
{
    /// <summary>
    /// Every graphic of the scene that catches touches, shown or not (a panel opened later counts as well), is
    /// smaller than half the screen: full-screen texts, shades and overlays let the touches through to the AR view.
    /// </summary>
    [Theory]
    [InlineData(StadiumSceneDefinition.Name)]
    [InlineData(PlayersRealSizeDefinition.Name)]
    [InlineData(PlayersMinigameDefinition.Name)]
    [InlineData(PlayerWuksDefinition.Name)]
    [InlineData(EquipmentStoreDefinition.Name)]
    public void No_full_screen_graphic_of_an_experience_scene_catches_touches(string name)
    {
        var scene = Runtime.Scenes.LoadNow(name);
        var screen = 1080f * 1920f;

        var catching = scene.RootObjects
            .SelectMany(root => root.GetComponentsInChildren<Graphic>(includeInactive: true))
            .Where(g => g.raycastTarget && g.Transform is RectTransform rect && rect.ScreenRect.Width * rect.ScreenRect.Height > screen / 2)
            .Select(g => g.SceneObject.Name)
            .ToArray();

        Assert.True(catching.Length == 0, "catching touches over the screen: " + string.Join(", ", catching));
        Assert.Contains(scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<Graphic>(includeInactive: true)), g => g.raycastTarget);
    }
}
