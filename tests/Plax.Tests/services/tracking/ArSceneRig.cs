/*
 * Builds a complete AR scene in its constructor and exposes the parts, so that tracking tests can
 * drive them and inspect the result. Objects are created in dependency order, cameras and managers
 * before the game manager that refers to them, while hooks are deferred until the whole scene
 * stands. The two contents write their calls into one shared Journal, which gives a test their
 * order across both. Static helpers supply positions, planes and a visibility check to go with the
 * scene.
 */
using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.ImageTargets;
using Plax.Engine.Rendering;
using Plax.Engine.Simulation;
using Plax.Services.Tracking;

namespace Plax.Tests.Services.Tracking;

/// <summary>
/// A small AR scene: the AR camera, session, plane and tracked-image managers, the gyroscope camera, the
/// shared AR scene manager with its reference plane, and an image marker with contents "A" and "B".
/// </summary>
public sealed class ArSceneRig
{
    /// <summary>
    /// The options must be chosen here because they decide what exists when the hooks first run.
    /// Without an image target, Marker, A and B stay null.
    /// </summary>
    public ArSceneRig(Runtime runtime, bool withImageTarget = true, bool withImageTargetCamera = false, Action<SceneObject>? onManagerObject = null, Vector3 markerEuler = default)
    {
        Runtime = runtime;
        // Holds back component hooks until the block ends, so none of them runs while other
        // objects or references are still missing.
        using (runtime.DeferHooks())
        {
            var cameraObject = new SceneObject("AR Camera") { Tag = Camera.MainCameraTag };
            ArCamera = cameraObject.AddComponent<Camera>();
            CameraManager = cameraObject.AddComponent<ArCameraManager>();
            if (withImageTargetCamera) cameraObject.AddComponent<ImageTargetCamera>();

            var origin = new SceneObject("AR Origin");
            Session = origin.AddComponent<ArSession>();
            // The template is assigned in the configuring action, so the manager has it before its
            // hooks run.
            PlaneManager = origin.AddComponent<ArPlaneManager>(m => m.planeTemplate = PlaneTemplate(runtime));
            ImageManager = origin.AddComponent<ArTrackedImageManager>();

            var gyroObject = new SceneObject("Gyro Camera");
            // Starts disabled, and its object is switched off below, so the AR camera is the one
            // in use at the start.
            GyroCamera = gyroObject.AddComponent<Camera>(c => c.Enabled = false);
            Gyro = gyroObject.AddComponent<GyroManager>();
            // Comes after both components are added; the references in GyroCamera and Gyro stay
            // valid on the inactive object.
            gyroObject.SetActive(false);

            var managerObject = new SceneObject("Game Manager");
            // Runs before the game manager is added, so a test can put components on the same
            // object that the manager should find there.
            onManagerObject?.Invoke(managerObject);
            Manager = managerObject.AddComponent<QUELM.GameManager>(m =>
            {
                // Everything the manager refers to already exists at this point, which is why it
                // is created after the cameras.
                m.referencePlane = ReferencePlaneTemplate(runtime);
                m.gyroManager = Gyro;
                m.arCameraManager = CameraManager;
            });

            if (withImageTarget)
            {
                var marker = new SceneObject("Image Target");
                // The rotation is set before the contents and the ImageTarget are added, so they
                // start out with it.
                marker.Transform.LocalEulerAngles = markerEuler;
                A = Content("A", marker.Transform);
                B = Content("B", marker.Transform);
                // Needs A and B to exist already, hence their creation just above as children of
                // the marker.
                Marker = marker.AddComponent<ImageTarget>(t => t.imageTrackables = new ImageTrackable?[] { A, B });
            }
        }
    }

    public Runtime Runtime { get; }

    /// <summary>
    /// Looked up from the runtime on each access and not stored, so it needs the service to be
    /// available when a test reads it.
    /// </summary>
    public ArWorld World => Runtime.Service<ArWorld>();

    public Camera ArCamera { get; }

    public ArCameraManager CameraManager { get; }

    public ArSession Session { get; }

    public ArPlaneManager PlaneManager { get; }

    public ArTrackedImageManager ImageManager { get; }

    public Camera GyroCamera { get; }

    public GyroManager Gyro { get; }

    public QUELM.GameManager Manager { get; }

    public ImageTarget? Marker { get; }

    public RecordingTrackable? A { get; }

    public RecordingTrackable? B { get; }

    /// <summary>The contents' calls, in order.</summary>
    public List<string> Journal { get; } = new();

    /// <summary>A point in front of the phone at the start, within the image range.</summary>
    public static readonly Vector3 InView = new(0, -0.5f, 1.5f);

    /// <summary>A horizontal plane ahead of the phone at <paramref name="height"/>.</summary>
    public static WorldPlane Plane(string id, float height = -1.4f) =>
        new(id, new ArPose(new Vector3(0, height, 2), Quaternion.Identity), new Vector2(2, 2));

    /// <summary>Whether any visual of the plane (visualisers, renderers of it and its children) is on.</summary>
    public static bool IsShown(ArPlane plane) =>
        plane.SceneObject.GetComponent<ArPlaneMeshVisualizer>()!.Enabled
        || plane.SceneObject.GetComponent<ArFeatheredPlaneMeshVisualizer>()!.Enabled
        || plane.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Any(r => r.Enabled);

    /// <summary>
    /// Both contents receive the same list, so their entries interleave in call order. Journal is
    /// set by its initialiser, which runs before the constructor body that calls this method.
    /// </summary>
    private RecordingTrackable Content(string name, Transform parent) =>
        new SceneObject("Content " + name, parent).AddComponent<RecordingTrackable>(t =>
        {
            t.imageName = name;
            t.journal = Journal;
        });

    /// <summary>
    /// Carries both visualisers and a renderer, since IsShown expects the visualisers on each plane
    /// it is given and would fail on a null without them.
    /// </summary>
    private static SceneObject PlaneTemplate(Runtime runtime)
    {
        var template = SceneObject.CreateTemplate("AR Plane", runtime);
        template.AddComponent<ArPlane>();
        template.AddComponent<MeshFilter>();
        template.AddComponent<MeshRenderer>();
        template.AddComponent<ArPlaneMeshVisualizer>();
        template.AddComponent<ArFeatheredPlaneMeshVisualizer>();
        // A child with its own renderer, so that hiding a plane is tested for its children as well
        // as for the plane object.
        var edge = new SceneObject("Edge", template.Transform);
        edge.AddComponent<MeshRenderer>();
        return template;
    }

    private static SceneObject ReferencePlaneTemplate(Runtime runtime)
    {
        var template = SceneObject.CreateTemplate("Reference Plane", runtime);
        // The ArPlane sits on a child and not on the template's root, so code that uses the
        // reference plane has to search below the root to find it.
        new SceneObject("Floor", template.Transform).AddComponent<ArPlane>();
        return template;
    }
}
