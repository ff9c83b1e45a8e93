/*
 * Covers how the game manager turns detected planes into one fixed reference plane and a list of
 * known planes. Most tests change the simulated world through the rig, step two frames so the
 * change reaches the manager, then inspect the manager. The first event that contains added planes
 * decides the reference height, and later additions, updates and removals leave it alone. Hiding
 * planes is tested as a lasting state that also applies to planes reported afterwards.
 */
using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Experiences.Stadium;
using Plax.Experiences.Store;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Services.Tracking;

public class GameManagerPlaneTests : ModuleTest
{
    /// <summary>
    /// Counts by object name, which keeps detected planes such as p1 out of the total.
    /// </summary>
    private static int ReferencePlanes(Runtime runtime) => runtime.FindAll<ArPlane>().Count(p => p.SceneObject.Name == "Floor");

    [Fact]
    public void Three_planes_in_the_first_event_make_one_reference_plane_at_the_first_ones_height_and_a_second_event_nothing_new()
    {
        EquipmentStoreManager? store = null;
        PortalUIManager? portalUi = null;
        // The store and stadium UI sit on the manager's own object, so the test can check that
        // both receive the generated floor.
        var rig = new ArSceneRig(Runtime, onManagerObject: o =>
        {
            store = o.AddComponent<EquipmentStoreManager>();
            portalUi = o.AddComponent<PortalUIManager>();
        });
        var found = 0;
        // Subscribed before any frame is stepped, otherwise the single notification would be
        // missed.
        QUELM.GameManager.onPlaneFound += () => found++;
        rig.World.AddPlane(ArSceneRig.Plane("p1", -1.2f));
        rig.World.AddPlane(ArSceneRig.Plane("p2", -1.5f));
        rig.World.AddPlane(ArSceneRig.Plane("p3", -0.4f));
        Runtime.StepFrames(2);

        rig.World.AddPlane(ArSceneRig.Plane("p4", -2f));
        // p1 supplied the reference height, so moving it from -1.2 to -1.0 would expose a
        // reference that follows its source.
        rig.World.UpdatePlane(ArSceneRig.Plane("p1", -1.0f));
        Runtime.StepFrames(2);

        Assert.Equal(1, found);
        Assert.Single(Logs.Messages, m => m == "FOUND PLANE!!");
        Assert.Equal(1, ReferencePlanes(Runtime));
        var reference = rig.Manager.GeneratedPlaneTransform!;
        // The first plane wins: p3 at -0.4 is higher and p2 at -1.5 is lower, yet the height is
        // p1's -1.2.
        Assert.Equal(new Vector3(0, -1.2f, 0), reference.Position);
        Assert.Equal(Quaternion.Identity, reference.Rotation);
        var floor = reference.SceneObject.GetComponentInChildren<ArPlane>();
        Assert.Same(floor, store!.FloorPlane);
        Assert.Same(floor, portalUi!.FloorPlane);
        Assert.Equal(new[] { "p1", "p2", "p3", "p4" }, rig.Manager.Planes.Select(p => p.TrackableId));
        Assert.Empty(Logs.Errors);
    }

    public static TheoryData<string> NoFirstPlane => new() { "updated", "removed" };

    [Theory]
    [MemberData(nameof(NoFirstPlane))]
    public void A_first_event_without_added_planes_creates_no_reference_plane_and_the_first_added_one_later_does(string kind)
    {
        var rig = new ArSceneRig(Runtime);
        var stray = new SceneObject("Stray").AddComponent<ArPlane>();
        var none = Array.Empty<ArPlane>();
        // The arguments are added, updated and removed planes; calling the manager directly yields
        // an event whose added list is empty.
        rig.Manager.SetTrackableFound(kind == "updated" ? new ArPlanesChanged(none, new[] { stray }, none) : new ArPlanesChanged(none, none, new[] { stray }));

        Assert.Null(rig.Manager.GeneratedPlaneTransform);
        Assert.DoesNotContain("FOUND PLANE!!", Logs.Messages);

        rig.World.AddPlane(ArSceneRig.Plane("p1", -0.8f));
        Runtime.StepFrames(2);
        // The earlier event must not use up the one chance to create a reference, so p1 still sets
        // the height to -0.8.
        Assert.Equal(new Vector3(0, -0.8f, 0), rig.Manager.GeneratedPlaneTransform!.Position);
        Assert.Equal(1, ReferencePlanes(Runtime));
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Removed_planes_leave_the_list_and_the_reference_plane_stays_where_it_was_made()
    {
        var rig = new ArSceneRig(Runtime);
        rig.World.AddPlane(ArSceneRig.Plane("p1", -1.2f));
        rig.World.AddPlane(ArSceneRig.Plane("p2", -1.5f));
        Runtime.StepFrames(2);
        rig.World.RemovePlane("p1");
        // With p1 gone and p2 raised to -0.3, a reference recalculated from the surviving planes
        // would leave -1.2.
        rig.World.UpdatePlane(ArSceneRig.Plane("p2", -0.3f));
        Runtime.StepFrames(2);

        Assert.Equal(new[] { "p2" }, rig.Manager.Planes.Select(p => p.TrackableId));
        Assert.Equal(new Vector3(0, -1.2f, 0), rig.Manager.GeneratedPlaneTransform!.Position);
    }

    [Fact]
    public void After_DisableARPlanes_detection_is_off_every_known_plane_is_hidden_and_a_late_plane_is_hidden_at_once()
    {
        var rig = new ArSceneRig(Runtime);
        rig.World.AddPlane(ArSceneRig.Plane("p1"));
        rig.World.AddPlane(ArSceneRig.Plane("p2", -1.6f));
        Runtime.StepFrames(2);
        Assert.All(rig.Manager.Planes, p => Assert.True(ArSceneRig.IsShown(p)));

        rig.Manager.DisableARPlanes();
        // Detection is already off, so p3 exists in the world but is not reported and the list
        // stays at two.
        rig.World.AddPlane(ArSceneRig.Plane("p3", -1.7f));
        Runtime.StepFrames(2);

        Assert.False(rig.PlaneManager.Enabled);
        Assert.False(rig.Manager.IsShowingARPlanes);
        Assert.Equal(2, rig.Manager.Planes.Count);
        Assert.All(rig.Manager.Planes, p => Assert.False(ArSceneRig.IsShown(p)));
        Assert.Contains("SetARPlanesVisibility Renderers turned off", Logs.Messages);

        // Detection switched on again reports the new plane, which joins hidden.
        rig.PlaneManager.Enabled = true;
        // Switching detection on does not undo the hiding, because the manager applies its own
        // visibility state to planes that join.
        Runtime.StepFrames(2);
        var late = Assert.Single(rig.Manager.Planes, p => p.TrackableId == "p3");
        Assert.False(ArSceneRig.IsShown(late));
    }

    [Fact]
    public void A_missing_reference_plane_template_is_one_error_and_planes_are_still_kept()
    {
        var rig = new ArSceneRig(Runtime);
        // Cleared before the first plane arrives, so creating the reference fails while the
        // bookkeeping of planes carries on.
        rig.Manager.referencePlane = null;
        rig.World.AddPlane(ArSceneRig.Plane("p1"));
        Runtime.StepFrames(2);
        rig.World.AddPlane(ArSceneRig.Plane("p2"));
        Runtime.StepFrames(2);

        Assert.Null(rig.Manager.GeneratedPlaneTransform);
        Assert.Equal(2, rig.Manager.Planes.Count);
        // The planes arrive in two separate events, so a single error means the second event does
        // not report the missing template again.
        Assert.Single(Logs.Errors);
    }
}
