/*
 * Checks the warm-up that SceneRigs.WarmUp sets up: the interface panels are active for one frame,
 * the world objects for the next, and then all are hidden again. With a main camera the world
 * objects are moved in front of it first. The tests step single frames and read the active flags
 * after each.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Scenes;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Shell;

public class LoadingManagerTests : ModuleTest
{
    [Fact]
    public void The_warm_up_shows_the_ui_then_the_world_objects_for_one_frame_each_then_hides_them()
    {
        // A camera away from the origin, looking along +x: the world objects go to 10 × its forward direction, from the origin.
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(5f, 5f, 5f);
        camera.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        var canvas = UiFactory.Canvas("Canvas");
        var panels = new[] { UiFactory.Stretched("PanelA", canvas.Transform), UiFactory.Stretched("PanelB", canvas.Transform) };
        var models = new[] { new SceneObject("ModelA"), new SceneObject("ModelB") };
        // Everything starts hidden, so any activity seen later comes from the warm-up.
        foreach (var o in panels.Select(p => p.SceneObject).Concat(models)) o.SetActive(false);
        SceneRigs.WarmUp(panels, models);
        bool[] Ui() => panels.Select(p => p.SceneObject.ActiveSelf).ToArray();
        bool[] World() => models.Select(m => m.ActiveSelf).ToArray();

        Runtime.Step(1f / 30f);
        Assert.Equal([true, true], Ui());
        Assert.Equal([false, false], World());

        Runtime.Step(1f / 30f);
        Assert.Equal([false, false], Ui());
        Assert.Equal([true, true], World());
        // Turned 90 degrees about y, the camera looks along +x, and 10 times that is (10, 0, 0).
        // Adding the camera's own position would give (15, 5, 5).
        Assert.All(models, m => Assert.True(Vector3.Distance(new Vector3(10f, 0f, 0f), m.Transform.Position) < 1e-4f, m.Transform.Position.ToString()));

        Runtime.Step(1f / 30f);
        Assert.Equal([false, false], Ui());
        Assert.Equal([false, false], World());

        // More frames show that the sequence does not start over.
        Runtime.StepFrames(3);
        Assert.Equal([false, false], World());
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Without_a_camera_the_world_objects_keep_their_place()
    {
        var model = new SceneObject("Model");
        model.Transform.Position = new Vector3(1f, 2f, 3f);
        model.SetActive(false);
        SceneRigs.WarmUp([], [model]);

        // The interface's frame passes even with no panels, so the model is active only after the
        // second step.
        Runtime.StepFrames(2);

        Assert.True(model.ActiveSelf);
        Assert.Equal(new Vector3(1f, 2f, 3f), model.Transform.Position);
        Assert.Empty(Logs.Errors);
    }
}
