using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Simulation;
using Plax.Services.Content;
using Plax.Shell.Ui;

namespace Plax.Tests.TestSupport;

/// <summary>
/// Steps of a scene test on the sample content served on loopback: frames of 1/8 s, the content's
/// arrival, a floor in front of the phone (which stands at the origin looking along +z), the pager.
/// </summary>
public abstract class LoopbackSceneTest : ModuleTest
{
    protected const float Dt = 0.125f;

    protected ArWorld World => Runtime.Service<ArWorld>();

    protected void Until(Func<bool> condition, string what) =>
        Assert.True(Runtime.StepUntil(condition, Dt, maxFrames: 2000, wallSeconds: 20), "timed out waiting for " + what);

    protected void ContentArrived() => Until(() => Plax_BundleLoader.Instance!.DownloadOptraneDatasetAndJsonComplete, "the content");

    protected void Frames(int count) => Runtime.StepFrames(count, Dt);

    protected void AddFloor(float size, string id = "floor") =>
        World.AddPlane(new WorldPlane(id, new ArPose(new Vector3(0f, -1.4f, 2f), Quaternion.Identity), new Vector2(size, size)));

    protected void GrowFloor(float size, string id = "floor") =>
        World.UpdatePlane(new WorldPlane(id, new ArPose(new Vector3(0f, -1.4f, 2f), Quaternion.Identity), new Vector2(size, size)));

    protected void CloseTutorial() => TutorialPanelManager.Instance!.Close();
}
