using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Engine.Simulation;
using Plax.Experiences.Store;
using Plax.Scenes;
using Plax.Shell;
using Plax.Shell.Ui;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Experiences.Store;

/// <summary>
/// The store scene as the host loads it, over the sample content served on 127.0.0.1: the phone at the
/// origin looking 25° down, the floor 1.4 m below it. Frames are 1/30 s.
/// </summary>
public abstract class StoreTest : ModuleTest, IAsyncLifetime
{
    protected const float Dt = 1f / 30f;
    protected const float FloorHeight = -1.4f;

    private float _floorSize = 1.5f;

    protected StoreTest() => SceneFixture = new SceneFixture(() => Runtime, Dt, maxFrames: 3000);

    /// <summary>The scene, its content and the AR world, at this test's frames.</summary>
    protected SceneFixture SceneFixture { get; }

    protected SampleBucket Bucket => SceneFixture.Bucket;

    protected ArWorld World => SceneFixture.World;

    protected EquipmentStoreManager Store => EquipmentStoreManager.Instance!;

    protected FullSizeManequim? Manequim => Store.InstantiatedManequim?.GetComponent<FullSizeManequim>();

    protected TutorialPanelManager Pager => TutorialPanelManager.Instance!;

    protected MenuSliderManager Carousel => Store.menuSlider!;

    protected IReadOnlyList<string> Opened => Runtime.Browser.Opened;

    public async Task InitializeAsync() => await SceneFixture.StartBucketAsync();

    public async Task DisposeAsync() => await SceneFixture.DisposeAsync();

    /// <summary>Loads the store scene with <paramref name="team"/> selected, the phone looking 25° down.</summary>
    protected void LoadStore(string team = "ostrevane")
    {
        PlayerData.SelectedTeam = team;
        SceneFixture.PoseDevice(Vector3.Zero, Quaternion.CreateFromYawPitchRoll(0f, 25f * MathF.PI / 180f, 0f));
        Runtime.Scenes.LoadNow(EquipmentStoreDefinition.Name);
    }

    protected void Frame() => SceneFixture.Frame();

    protected void Frames(int count) => SceneFixture.Frames(count);

    protected void Until(Func<bool> condition, string what) => SceneFixture.Until(condition, what);

    /// <summary>The floor plane found (first call) or grown a little (later calls), reported on the next frame.</summary>
    protected void ChangeFloor()
    {
        var centre = new Vector3(0f, FloorHeight, 1.5f);
        if (_floorSize == 1.5f) SceneFixture.AddPlane("floor", centre, _floorSize);
        else SceneFixture.UpdatePlane("floor", centre, _floorSize);
        _floorSize += 0.1f;
        Frame();
    }

    /// <summary>
    /// Loads the store, closes the tutorial, waits until the mannequin reports ready and the kit carousel
    /// has its configuration, and changes the floor until the mannequin stands.
    /// </summary>
    protected void LoadAndPlace()
    {
        LoadStore();
        Frame();
        Pager.Close();
        Until(() => Store.ManequimReadyForPlacing, "the mannequin never became ready");
        // The configuration comes by a download of its own beside the mannequin's: the carousel shown at
        // the placement binds its items once, so it is waited for by frames rather than assumed to be first.
        Until(() => Store.ConfigDownloadDone, "the kit carousel's configuration never arrived");
        ChangeFloor();
        Assert.True(Store.ManequimPlaced);
    }

    protected static float Fade(FullSizeManequim manequim) => manequim.equipmentRenderer!.sharedMaterial!.GetFloat(FullSizeManequim.FadeParameter);

    protected static string KitName(FullSizeManequim manequim) => manequim.equipmentRenderer!.sharedMaterial!.Name;

    protected Camera MainCamera => Camera.Main!;
}
