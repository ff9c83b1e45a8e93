using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Services.Tracking;

namespace Plax.Scenes;

public static partial class SceneRigs
{
    /// <summary>The AR rig of a scene and its AR scene manager; <see cref="Images"/> is null in a scene without image tracking.</summary>
    public sealed record ArRig<TManager>(Camera Camera, ArCameraManager CameraManager, ArSession Session, ArPlaneManager Planes,
        ArTrackedImageManager? Images, GyroManager Gyro, TManager Manager) where TManager : ARSceneManager;

    /// <summary>
    /// The AR rig run by the shared AR scene manager, which switches the gyroscope object on and off itself:
    /// <see cref="ArScene{TManager}"/> with the tracked-image manager and the gyroscope object inactive.
    /// </summary>
    public static ArRig<QUELM.GameManager> ArScene(Runtime runtime, SceneObject managerObject, Action<QUELM.GameManager>? manager = null) =>
        ArScene(runtime, managerObject, manager, trackedImages: true, gyroObjectActive: false);

    /// <summary>
    /// The AR camera ("AR Camera", following the device), the session origin with the plane manager (planes
    /// with their mesh visualisers) and, with <paramref name="trackedImages"/>, the tracked-image manager, the
    /// gyroscope camera ("GyroCamera", its camera off; its object active only with
    /// <paramref name="gyroObjectActive"/>, for a manager that switches only the cameras), both cameras tagged
    /// as main cameras, and the AR scene manager <typeparamref name="TManager"/> on
    /// <paramref name="managerObject"/> with its reference plane and the system manager's template.
    /// <paramref name="manager"/> sets further values before the manager is created.
    /// </summary>
    public static ArRig<TManager> ArScene<TManager>(Runtime runtime, SceneObject managerObject, Action<TManager>? manager,
        bool trackedImages, bool gyroObjectActive) where TManager : ARSceneManager, new()
    {
        using var hooks = HoldHooks(managerObject.Transform);
        var cameraObject = new SceneObject("AR Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        var cameraManager = cameraObject.AddComponent<ArCameraManager>();

        var origin = new SceneObject("AR Session Origin");
        var session = origin.AddComponent<ArSession>();
        var planes = origin.AddComponent<ArPlaneManager>(m => m.planeTemplate = ArPlaneTemplate(runtime));
        var images = trackedImages ? origin.AddComponent<ArTrackedImageManager>() : null;

        var gyroObject = new SceneObject("GyroCamera") { Tag = Camera.MainCameraTag };
        gyroObject.AddComponent<Camera>(c => c.Enabled = false);
        var gyro = gyroObject.AddComponent<GyroManager>();
        gyroObject.SetActive(gyroObjectActive);

        var sceneManager = managerObject.AddComponent<TManager>(m =>
        {
            m.referencePlane = ReferencePlaneTemplate(runtime);
            m.gyroManager = gyro;
            m.arCameraManager = cameraManager;
            m.systemManager = SystemManagerTemplate.Get(runtime);
            manager?.Invoke(m);
        });
        return new ArRig<TManager>(camera, cameraManager, session, planes, images, gyro, sceneManager);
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
