using System.Numerics;
using Plax.DevServer.Bucket;
using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Rendering;
using Plax.Experiences.Store;
using Plax.Shell;

namespace Plax.Tests.Experiences.Store;

public class EquipmentStorePlacementTests : StoreTest
{
    private const string ManequimPath = "bundles_v2/Android/mannequin_ostrevane";

    private SceneObject Named(string name) => Runtime.FindByName(name)!;

    [Theory]
    [InlineData(0f, 0f, 25f)]
    [InlineData(0.8f, 30f, 40f)]
    [InlineData(-0.5f, -120f, 10f)]
    public void The_mannequin_stands_1_5_m_ahead_along_the_floor_facing_away_upright_and_the_store_shows(float x, float yaw, float pitch)
    {
        LoadStore();
        Frame();
        Pager.Close();
        Until(() => Store.ManequimReadyForPlacing, "the mannequin never became ready");
        World.DevicePose = new ArPose(new Vector3(x, 0f, 0.2f), Rotations.Euler(pitch, yaw, 0f));
        ChangeFloor();

        var manequim = Manequim!.Transform;
        var ahead = Rotations.Euler(0f, yaw, 0f).Rotate(Vector3.UnitZ);
        var expected = new Vector3(x, FloorHeight, 0.2f) + 1.5f * ahead;
        Assert.True(Vector3.Distance(expected, manequim.Position) < 1e-3f, $"{manequim.Position} instead of {expected}");
        Assert.Equal(0f, Mathf.DeltaAngle(yaw, manequim.EulerAngles.Y), 2);
        Assert.Equal(0f, manequim.EulerAngles.X, 3);
        Assert.Equal(0f, manequim.EulerAngles.Z, 3);
        Assert.Same(Store.SceneObject.Transform, manequim.Parent);
        // Planes are off for good, the store UI is on and the mannequin's own light is out.
        var game = QUELM.GameManager.Instance!;
        Assert.False(game.IsShowingARPlanes);
        Assert.False(Runtime.FindFirst<ArPlaneManager>()!.Enabled);
        foreach (var shown in new[] { "StoreButton", "TopUIAssets", "KitCarousel", "PhotoButtonContainer", "ButtonInfo" })
            Assert.True(Named(shown).ActiveInHierarchy, shown);
        Assert.False(Manequim.GetComponentInChildren<Light>(includeInactive: true)!.SceneObject.ActiveSelf);
        // The scene light turns with the view, levelled, shining from behind the user.
        var light = Named("DirectionalLightContainer").Transform;
        Assert.Equal(0f, light.EulerAngles.X, 3);
        Assert.Equal(0f, Mathf.DeltaAngle(yaw - 180f, light.EulerAngles.Y), 2);
        Assert.Equal(2, Carousel.config!.SliderElements.Length);
        Assert.True(Logs.Errors.Count == 0, string.Join("\n", Logs.Errors));
    }

    [Fact]
    public void A_user_looking_straight_down_has_the_mannequin_stand_at_their_feet_on_the_floor()
    {
        LoadStore();
        Frame();
        Pager.Close();
        Until(() => Store.ManequimReadyForPlacing, "the mannequin never became ready");
        World.DevicePose = new ArPose(new Vector3(0.3f, 0f, 0.2f), Rotations.Euler(90f, 40f, 0f));
        ChangeFloor();

        var position = Manequim!.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(0.3f, FloorHeight, 0.2f), position) < 1e-3f, position.ToString());
        Assert.Equal(0f, Manequim.Transform.EulerAngles.X, 3);
        Assert.Equal(0f, Manequim.Transform.EulerAngles.Z, 3);
    }

    [Fact]
    public void Placement_waits_for_a_plane_change_with_the_pager_closed_and_the_mannequin_ready_and_happens_once()
    {
        LoadStore();
        ChangeFloor();
        Assert.NotNull(Store.FloorPlane);
        Until(() => Store.InstantiatedManequim is not null, "no mannequin");
        Assert.Equal(EquipmentStoreManager.ParkingPosition, Manequim!.Transform.Position);
        ChangeFloor();
        Assert.False(Store.ManequimPlaced); // its first kit is still going on

        Until(() => Store.ManequimReadyForPlacing, "the mannequin never became ready");
        Frames(5);
        Assert.False(Store.ManequimPlaced); // no plane change since
        ChangeFloor();
        Assert.False(Store.ManequimPlaced); // the pager is open
        // Neither a closed pager nor a finished recording shows the store UI before the mannequin stands.
        Pager.Close();
        Store.ShowUI();
        Assert.False(Store.topUIAssets!.ActiveSelf);
        Assert.False(Carousel.SceneObject.ActiveSelf);

        ChangeFloor();
        Assert.True(Store.ManequimPlaced);
        var placed = Manequim.Transform.Position;
        Manequim.Transform.Position += new Vector3(0.3f, 0f, 0f);
        Store.SetTrackableFound(new ArPlanesChanged([], [], []));
        Assert.Equal(placed + new Vector3(0.3f, 0f, 0f), Manequim.Transform.Position);
    }

    [Theory]
    [InlineData("velkora", true)]
    [InlineData("ostrevane", false)]
    public void The_store_runs_as_ostrevane_and_keeps_it_selected(string launched, bool logged)
    {
        LoadStore(launched);
        Frame();

        Assert.Equal("ostrevane", PlayerData.SelectedTeam);
        Assert.Equal(logged, Logs.Errors.Contains("Other team detected on Stadium scene! Changing to 'ostrevane' due to other teams not being ready. Remove this when more teams are available."));
        Until(() => Store.ManequimReadyForPlacing, "the mannequin never became ready");
        Assert.Equal("kit_ostrevane_home", KitName(Manequim!));
    }

    [Fact]
    public void The_download_indicator_waits_for_the_pager_to_close_and_goes_when_the_mannequin_arrives()
    {
        Bucket.Server.SetFault(ManequimPath, new BucketFault.Hold());
        LoadStore();
        Until(() => Store.IsCurrentlyDownloading(), "the mannequin download never began");
        var icon = Store.downloadingIcon!;
        Frames(3);
        Assert.False(icon.Enabled);

        Pager.Close();
        Assert.True(icon.Enabled && Store.downloadPercentageText!.Enabled);
        Bucket.Server.Release(ManequimPath);
        Until(() => Store.InstantiatedManequim is not null, "no mannequin");
        Frame();
        Assert.False(icon.Enabled || Store.downloadPercentageText!.Enabled);
    }

    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.001f, "1%")]
    [InlineData(0.5f, "50%")]
    [InlineData(1f, "100%")]
    public void The_percentage_is_the_ceiling_of_the_progress(float progress, string shown)
    {
        LoadStore();
        Store.UpdateDownloadText(progress);
        Assert.Equal(shown, Store.downloadPercentageText!.text);
    }

    [Fact]
    public void A_failed_mannequin_download_opens_the_error_panel_and_is_never_tried_again()
    {
        Bucket.Server.SetFault(ManequimPath, new BucketFault.Status(500));
        LoadStore();
        Until(() => Store.connectionErrorPanel!.ActiveSelf, "no connection-error panel");
        Frames(60);

        Assert.Null(Store.InstantiatedManequim);
        Assert.Single(Bucket.Server.RequestedPaths, p => p == ManequimPath);
        Assert.Single(Logs.Errors, e => e.EndsWith(" --- " + Bucket.Server.BaseUrl.TrimEnd('/') + "/" + ManequimPath, StringComparison.Ordinal));

        Store.HideConnectionErrorPanel();
        Frames(29);
        Assert.True(Store.connectionErrorPanel!.ActiveSelf);
        Frames(2);
        Assert.False(Store.connectionErrorPanel.ActiveSelf);
    }

    [Fact]
    public void The_carousel_configuration_is_asked_for_only_once_the_content_has_arrived()
    {
        const string description = "bundles_v2/Shared/plax_data";
        Bucket.Server.SetFault(description, new BucketFault.Hold());
        LoadStore();
        Runtime.Until(() => Bucket.Server.RequestedPaths.Contains(description), "the store description was not requested", Dt, maxFrames: 3000);
        Frames(10);
        Assert.DoesNotContain(Bucket.Server.RequestedPaths, p => p.Contains("equipments_store_config_"));

        Bucket.Server.Release(description);
        Until(() => Store.ConfigDownloadDone, "the configuration never arrived");
        Assert.Equal(2, Carousel.config!.SliderElements.Length);
    }
}
