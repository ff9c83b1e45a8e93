/*
 * Builds the scene that the AR tests share: a main camera with its manager, and an origin object
 * carrying the session and both trackable managers. A test changes World, steps Runtime, and reads
 * what the managers' change events wrote to Batches. The rig owns its test runtime, so a test must
 * dispose the rig when it ends.
 */
using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Engine.Simulation;

namespace Plax.Engine.Tests.Ar;

/// <summary>A runtime with an AR camera, a session, a plane manager and a tracked-image manager, writing each batch they report as a line.</summary>
public sealed class ArRig : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the runtime exists when the first
    /// SceneObject is made.
    /// </summary>
    private readonly TestRuntime _test = new();

    public ArRig(bool planesEnabled = true)
    {
        var cameraObject = new SceneObject("AR Camera") { Tag = Camera.MainCameraTag };
        Camera = cameraObject.AddComponent<Camera>();
        CameraManager = cameraObject.AddComponent<ArCameraManager>();
        var origin = new SceneObject("AR Origin");
        Session = origin.AddComponent<ArSession>();
        Planes = origin.AddComponent<ArPlaneManager>(m => m.Enabled = planesEnabled);
        Images = origin.AddComponent<ArTrackedImageManager>();
        // The batch becomes text inside the event, so a line keeps the frame number and ids of
        // that moment even after a removed plane's object is destroyed.
        Planes.PlanesChanged += c => Batches.Add($"{Runtime.Time.FrameCount} planes +[{Ids(c.Added)}] ~[{Ids(c.Updated)}] -[{Ids(c.Removed)}]");
        Images.TrackedImagesChanged += c => Batches.Add(
            $"{Runtime.Time.FrameCount} images +[{States(c.Added)}] ~[{States(c.Updated)}] -[{States(c.Removed)}]");
    }

    public Runtime Runtime => _test.Runtime;

    public ArWorld World => Runtime.Service<ArWorld>();

    public Camera Camera { get; }

    public ArCameraManager CameraManager { get; }

    public ArSession Session { get; }

    public ArPlaneManager Planes { get; }

    public ArTrackedImageManager Images { get; }

    /// <summary>One line per reported batch: the frame, then what was added (+), updated (~) and removed (-).</summary>
    public List<string> Batches { get; } = new();

    public string DataPath => _test.DataPath;

    public static WorldPlane Plane(string id, float height = -1.4f, float size = 2f) =>
        new(id, new ArPose(new Vector3(0, height, 2), Quaternion.Identity), new Vector2(size, size));

    private static string Ids(IEnumerable<ArPlane> planes) => string.Join(" ", planes.Select(p => p.TrackableId));

    /// <summary>
    /// An image's state is read while its batch is being reported; a removed image shows as
    /// "name:None".
    /// </summary>
    private static string States(IEnumerable<ArTrackedImage> images) =>
        string.Join(" ", images.Select(i => $"{i.ReferenceImage.Name}:{i.TrackingState}"));

    public void Dispose() => _test.Dispose();
}
