using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Services.Tracking;

namespace Plax.Scenes;

public static partial class SceneRigs
{
    /// <summary>The AR rig of the scenes run by the shared AR scene manager.</summary>
    public sealed record ArRig(Camera Camera, ArCameraManager CameraManager, ArSession Session, ArPlaneManager Planes,
        ArTrackedImageManager Images, GyroManager Gyro, QUELM.GameManager Manager);

    /// <summary>
    /// The AR camera ("AR Camera", the main camera, following the device), the session origin with the plane
    /// manager (planes with their mesh visualisers) and the tracked-image manager, the gyroscope camera
    /// ("GyroCamera", inactive) and the shared AR scene manager on <paramref name="managerObject"/> with its
    /// reference plane and the system manager's template. <paramref name="manager"/> sets further values
    /// before the manager is created.
    /// </summary>
    public static ArRig ArScene(Runtime runtime, SceneObject managerObject, Action<QUELM.GameManager>? manager = null)
    {
        using var hooks = HoldHooks(managerObject.Transform);
        var cameraObject = new SceneObject("AR Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        var cameraManager = cameraObject.AddComponent<ArCameraManager>();

        var origin = new SceneObject("AR Session Origin");
        var session = origin.AddComponent<ArSession>();
        var planes = origin.AddComponent<ArPlaneManager>(m => m.planeTemplate = ArPlaneTemplate(runtime));
        var images = origin.AddComponent<ArTrackedImageManager>();

        var gyroObject = new SceneObject("GyroCamera");
        gyroObject.AddComponent<Camera>(c => c.Enabled = false);
        var gyro = gyroObject.AddComponent<GyroManager>();
        gyroObject.SetActive(false);

        var sceneManager = managerObject.AddComponent<QUELM.GameManager>(m =>
        {
            m.referencePlane = ReferencePlaneTemplate(runtime);
            m.gyroManager = gyro;
            m.arCameraManager = cameraManager;
            m.systemManager = SystemManagerTemplate.Get(runtime);
            manager?.Invoke(m);
        });
        return new ArRig(camera, cameraManager, session, planes, images, gyro, sceneManager);
    }

    private static SceneObject ArPlaneTemplate(Runtime runtime)
    {
        var template = SceneObject.CreateTemplate("AR Plane", runtime);
        template.AddComponent<ArPlane>();
        template.AddComponent<MeshFilter>();
        template.AddComponent<MeshRenderer>();
        template.AddComponent<ArPlaneMeshVisualizer>();
        template.AddComponent<ArFeatheredPlaneMeshVisualizer>();
        return template;
    }

    private static SceneObject ReferencePlaneTemplate(Runtime runtime)
    {
        var template = SceneObject.CreateTemplate("ReferencePlane", runtime);
        new SceneObject("Floor", template.Transform).AddComponent<ArPlane>();
        return template;
    }
}
