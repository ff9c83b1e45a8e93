/*
 * Follows the flames of a fire handler through one burn and compares their forward axis with the
 * direction to the main camera. The handler is wired to a hand-built container with a light and
 * two particle stages, and the score of the game manager drives it. The order of steps carries the
 * test: one step without fire, a climbing score, two camera positions while burning, then the
 * stop.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Minigame;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Minigame;

public class BallFireFacingTests : ModuleTest
{
    [Fact]
    public void While_the_fire_burns_it_keeps_facing_the_camera_and_stops_turning_once_it_is_out()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(1f, 1.5f, -2f);
        var manager = new SceneObject("Minigame").AddComponent<MinigameManager>();
        var container = new SceneObject("Fire");
        new SceneObject("Light", container.Transform).AddComponent<Light>(l => l.range = 2f);
        var stage1 = new SceneObject("Stage1", container.Transform);
        var stage2 = new SceneObject("Stage2", container.Transform);
        container.SetActive(false);
        var flames = new SceneObject("Flames").Transform;
        flames.Position = new Vector3(0f, 1f, 3f);
        new SceneObject("FireHandler").AddComponent<BallFireAnimationHandler>(f =>
        {
            f.fireParticlesContainer = container;
            f.stage1Particles = stage1;
            f.stage2Particles = stage2;
            f.glowBallFadesMaterial = new Material("Glow");
            f.lookatCameraTarget = flames;
        });
        Runtime.Step(0.1f);
        // Worked out anew at each call, so the expected direction follows the camera after it is
        // moved.
        Vector3 ToCamera() => Vector3.Normalize(camera.Transform.Position - flames.Position);

        Assert.Equal(Vector3.UnitZ, flames.Forward); // no fire yet: not turned
        for (var s = 0; s <= 20; s++) manager.Score = s;
        Runtime.Step(0.1f);
        Assert.True(Vector3.Distance(ToCamera(), flames.Forward) < 1e-4f, $"facing {flames.Forward}, the camera is along {ToCamera()}");

        camera.Transform.Position = new Vector3(-2f, 0.5f, 0f);
        Runtime.Step(0.1f);
        Assert.True(Vector3.Distance(ToCamera(), flames.Forward) < 1e-4f);

        manager.StopMinigame();
        // Taken after the stop and before the camera crosses from x -2 to x 3, so any further
        // turning would show as a different direction.
        var facing = flames.Forward;
        camera.Transform.Position = new Vector3(3f, 1f, 0f);
        Runtime.Step(0.1f);
        Assert.Equal(facing, flames.Forward);
    }
}
