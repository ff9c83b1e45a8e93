using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Rendering;
using Plax.Engine.Simulation;
using Plax.Experiences.RealSize;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Experiences.RealSize;

/// <summary>
/// A real-size scene without content: the AR camera 1.5 m above the world's origin looking along +Z,
/// the plane manager whose planes carry a mesh renderer and both mesh visualisers, and the controller. Frames are 1/8 s.
/// </summary>
public abstract class RealSizeTest : ModuleTest
{
    protected const float Dt = 0.125f;
    protected const float EyeHeight = 1.5f;

    protected RealSizeTest()
    {
        World = Runtime.Service<ArWorld>();
        World.DevicePose = new ArPose(new Vector3(0f, EyeHeight, 0f), Quaternion.Identity);
        var camera = new SceneObject("ARCamera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.AddComponent<ArCameraManager>();
        Camera = camera.GetComponent<Camera>()!;
        var planeTemplate = SceneObject.CreateTemplate("PlaneTemplate");
        planeTemplate.AddComponent<ArPlane>();
        planeTemplate.AddComponent<MeshRenderer>();
        planeTemplate.AddComponent<ArPlaneMeshVisualizer>();
        planeTemplate.AddComponent<ArFeatheredPlaneMeshVisualizer>();
        new SceneObject("ARSession").AddComponent<ArPlaneManager>(m => m.planeTemplate = planeTemplate);
    }

    protected ArWorld World { get; }

    protected Camera Camera { get; }

    /// <summary>Adds the controller on its own root object (before the first frame, so it hears the first planes).</summary>
    protected FullSizeManager AddManager(Action<FullSizeManager>? configure = null) =>
        new SceneObject("RealSizeManager").AddComponent(configure);

    protected void Frame(params Touch[] touches)
    {
        if (touches.Length > 0) Runtime.Service<TouchScreen>().Report(touches);
        Runtime.Step(Dt);
    }

    protected void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    /// <summary>A square horizontal plane of <paramref name="size"/> m centred at (x, <paramref name="height"/>, z), reported on the next frame.</summary>
    protected void AddPlane(string id, float height, float size = 1f, float x = 0f, float z = 0f) =>
        World.AddPlane(new WorldPlane(id, new ArPose(new Vector3(x, height, z), Quaternion.Identity), new Vector2(size, size)));

    protected void UpdatePlane(string id, float height, float size = 1f) =>
        World.UpdatePlane(new WorldPlane(id, new ArPose(new Vector3(0f, height, 0f), Quaternion.Identity), new Vector2(size, size)));

    protected ArPlane Plane(string id) => Runtime.FindFirst<ArPlaneManager>()!.GetPlane(id)!;

    protected static bool Shown(ArPlane plane) => plane.GetComponent<MeshRenderer>()!.Enabled;

    protected int CountLogs(string text) => Logs.Messages.Count(m => m == text);
}
