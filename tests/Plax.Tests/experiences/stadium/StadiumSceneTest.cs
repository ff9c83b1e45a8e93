using System.Numerics;
using Plax.Engine.Analytics;
using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.Input;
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

    private SampleBucket? _bucket;

    public async Task InitializeAsync() => _bucket = await SampleBucket.StartAsync(Runtime);

    public async Task DisposeAsync()
    {
        if (_bucket is not null) await _bucket.DisposeAsync();
    }

    /// <summary>The content bucket the scene downloads from, for faults.</summary>
    protected SampleBucket Bucket => _bucket!;

    /// <summary>A bundle's path in the bucket.</summary>
    protected static string BundlePath(string bundle) => "bundles_v2/Android/" + bundle;

    protected ArWorld World => Runtime.Service<ArWorld>();

    protected AnalyticsSdk Analytics => Runtime.Service<AnalyticsSdk>();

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
        World.DevicePose = new ArPose(new Vector3(0f, 1.5f, 0f), Quaternion.Identity);
        var scene = Runtime.Scenes.LoadNow(StadiumSceneDefinition.Name);
        foreach (var root in scene.RootObjects) root.SendMessage("ManageSceneArgument", argument);
        Runtime.Step(1f / 30f);
        if (closeTutorial) TutorialPanelManager.Instance!.Close();
        // The analytics service on the persistent system manager is ready after its start-up check.
        Assert.True(Runtime.StepUntil(() => Analytics.SessionTimeout is not null));
        if (waitForDoor) WaitForParkedDoor();
    }

    protected void WaitForParkedDoor() =>
        Assert.True(Runtime.StepUntil(() => Doors.Count == 1 && !Door.SceneObject.ActiveInHierarchy && Logs.Has("Portal finished downloading.")
                                            && Carousel.config is not null), string.Join("\n", Logs.Entries));

    protected void AddFloor()
    {
        World.AddPlane(new WorldPlane("floor", new ArPose(new Vector3(0f, 0f, 2f), Quaternion.Identity), new Vector2(6f, 6f)));
        Assert.True(Runtime.StepUntil(() => Ui.FloorPlane is not null));
    }

    protected void Tap(Vector2 at)
    {
        Runtime.Service<TouchScreen>().Report(0, TouchPhase.Began, at);
        Runtime.Step(1f / 30f);
        Runtime.Service<TouchScreen>().Report(0, TouchPhase.Ended, at);
        Runtime.Step(1f / 30f);
    }

    protected void PlaceDoor()
    {
        AddFloor();
        Tap(FloorPoint);
        Assert.True(Door.SceneObject.ActiveInHierarchy);
    }

    /// <summary>Carries the phone to <paramref name="position"/> in steps of at most 5 cm, one frame each.</summary>
    protected void WalkTo(Vector3 position, float yaw = 0f)
    {
        var from = World.DevicePose.Position;
        var steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, position) / 0.05f));
        for (var i = 1; i <= steps; i++)
        {
            World.DevicePose = new ArPose(Vector3.Lerp(from, position, i / (float)steps), Rotations.Euler(0f, yaw, 0f));
            Runtime.Step(1f / 30f);
        }
    }

    /// <summary>The AR world's z of the placed door, straight ahead of the phone's start.</summary>
    protected float DoorZ => Door.Transform.Position.Z;
}
