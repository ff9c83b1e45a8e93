using System.Numerics;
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

    private static readonly Vector3 FloorCentre = new(0f, -1.4f, 2f);

    protected LoopbackSceneTest() => SceneFixture = new SceneFixture(() => Runtime, Dt, maxFrames: 2000);

    /// <summary>The scene, its content and the AR world, at this test's frames.</summary>
    protected SceneFixture SceneFixture { get; }

    protected ArWorld World => SceneFixture.World;

    protected void Until(Func<bool> condition, string what) => SceneFixture.Until(condition, "timed out waiting for " + what);

    protected void ContentArrived() => Until(() => Plax_BundleLoader.Instance!.DownloadOptraneDatasetAndJsonComplete, "the content");

    protected void Frames(int count) => SceneFixture.Frames(count);

    protected void AddFloor(float size, string id = "floor") => SceneFixture.AddPlane(id, FloorCentre, size);

    protected void GrowFloor(float size, string id = "floor") => SceneFixture.UpdatePlane(id, FloorCentre, size);

    protected void CloseTutorial() => TutorialPanelManager.Instance!.Close();
}
