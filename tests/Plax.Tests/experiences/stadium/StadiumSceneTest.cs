using System.Numerics;
using Plax.Engine.Analytics;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Simulation;
using Plax.Experiences.Stadium;
using Plax.Scenes;
using Plax.Shell;
using Plax.Shell.Ui;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Experiences.Stadium;

/// <summary>
/// The real "Stadium_AR" scene on the sample content served on 127.0.0.1: the phone 1.5 m above the
/// floor looking ahead, the tutorial closed, scene arguments delivered as the boot loader does.
/// </summary>
public abstract class StadiumSceneTest : ModuleTest, IAsyncLifetime
{
    /// <summary>A tap here meets the floor about 4.45 m ahead of the phone.</summary>
    protected static readonly Vector2 FloorPoint = new(540f, 400f);

    protected StadiumSceneTest() => SceneFixture = new SceneFixture(() => Runtime, 1f / 30f);

    /// <summary>The scene, its content and the AR world, at this test's frames of 1/30 s.</summary>
    protected SceneFixture SceneFixture { get; }

    public async Task InitializeAsync() => await SceneFixture.StartBucketAsync();

    public async Task DisposeAsync() => await SceneFixture.DisposeAsync();

    /// <summary>The content bucket the scene downloads from, for faults.</summary>
    protected SampleBucket Bucket => SceneFixture.Bucket;

    /// <summary>A bundle's path in the bucket.</summary>
    protected static string BundlePath(string bundle) => "bundles_v2/Android/" + bundle;

    protected ArWorld World => SceneFixture.World;

    protected AnalyticsSdk Analytics => Runtime.Analytics;

    protected PortalUIManager Ui => Runtime.FindFirst<PortalUIManager>()!;

    protected PortalManager Manager => Runtime.FindFirst<PortalManager>()!;

    protected MenuSliderManager Carousel => Runtime.FindFirst<MenuSliderManager>(includeInactive: true)!;

    /// <summary>Every portal model instance of the scene, parked or placed.</summary>
    protected IReadOnlyList<StadiumPortal> Doors => Runtime.FindAll<StadiumPortal>(includeInactive: true);

    protected StadiumPortal Door => Assert.Single(Doors);

    protected IEnumerable<string> Events(string name) => Analytics.Events.Where(e => e.Name == name).Select(e => e.ToString());

    /// <summary>Loads the scene for <paramref name="team"/> with <paramref name="argument"/> and waits until the door is parked.</summary>
    protected void Load(string argument = "", string team = "velkora", bool waitForDoor = true, bool closeTutorial = true)
    {
        PlayerData.SelectedTeam = team;
        SceneFixture.PoseDevice(new Vector3(0f, 1.5f, 0f), Quaternion.Identity);
        var scene = Runtime.Scenes.LoadNow(StadiumSceneDefinition.Name);
        foreach (var root in scene.RootObjects) root.SendMessage("ManageSceneArgument", argument);
        SceneFixture.Frame();
        if (closeTutorial) TutorialPanelManager.Instance!.Close();
        // The analytics service on the persistent system manager is ready after its start-up check.
        SceneFixture.Until(() => Analytics.SessionTimeout is not null, "the analytics service's start-up check");
        if (waitForDoor) WaitForParkedDoor();
    }

    protected void WaitForParkedDoor() =>
        SceneFixture.Until(() => Doors.Count == 1 && !Door.SceneObject.ActiveInHierarchy && Logs.Has("Portal finished downloading.")
                                 && Carousel.config is not null, "the door downloaded and parked, the carousel configured");

    protected void AddFloor()
    {
        SceneFixture.AddPlane("floor", new Vector3(0f, 0f, 2f), 6f);
        SceneFixture.Until(() => Ui.FloorPlane is not null, "the floor reaching the portal UI");
    }

    protected void Tap(Vector2 at) => SceneFixture.Tap(at);

    protected void PlaceDoor()
    {
        AddFloor();
        Tap(FloorPoint);
        Assert.True(Door.SceneObject.ActiveInHierarchy);
    }

    /// <summary>Carries the phone to <paramref name="position"/> in steps of at most 5 cm, one frame each.</summary>
    protected void WalkTo(Vector3 position, float yaw = 0f) => SceneFixture.WalkTo(position, yaw);

    /// <summary>The AR world's z of the placed door, straight ahead of the phone's start.</summary>
    protected float DoorZ => Door.Transform.Position.Z;
}
