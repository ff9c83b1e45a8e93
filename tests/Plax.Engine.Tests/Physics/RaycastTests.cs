/*
 * Checks which collider a ray reports and what the hit holds. Target puts colliders into the
 * scene, and the Physics3D service of the same TestRuntime is then asked for the nearest hit or
 * for all hits. Most rays start at the origin and run along z, so a hit's distance equals its z.
 * Colliders keep their default size unless a test changes it, which puts the near surface half a
 * unit before the centre.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Physics;

namespace Plax.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// A layer number, not a mask: the tests shift it, and 1 &lt;&lt; 8 selects this layer alone.
    /// </summary>
    private const int Player = 8;

    private static SceneObject Target(string name, Vector3 at, int layer = 0, bool box = true)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = at;
        if (box) obj.AddComponent<BoxCollider>();
        else obj.AddComponent<SphereCollider>();
        return obj;
    }

    private static readonly Ray Forward = new(Vector3.Zero, Vector3.UnitZ);

    [Fact]
    public void The_nearest_hit_wins_whatever_the_order_the_colliders_came_in()
    {
        using var t = new TestRuntime();
        // The far box is added before the near sphere, so taking the first collider found would
        // fail.
        Target("far", new Vector3(0, 0, 10));
        Target("near", new Vector3(0, 0, 4), box: false);
        Target("behind", new Vector3(0, 0, -4));
        Target("aside", new Vector3(3, 0, 6));
        var physics = t.Runtime.Service<Physics3D>();

        Assert.True(physics.Raycast(Forward, out var hit));

        Assert.Equal("near", hit.collider.Name);
        Assert.Equal(3.5f, hit.distance, 1e-4f);
        Assert.Equal(new Vector3(0, 0, 3.5f), hit.point);
        // The normal points out of the surface, back towards the ray's origin.
        Assert.Equal(-Vector3.UnitZ, hit.normal);
        // All hits come sorted by distance, without the objects behind and beside the ray.
        Assert.Equal(["near", "far"], physics.RaycastAll(Forward).Select(h => h.collider.Name));
    }

    [Theory]
    [InlineData(Physics3D.DefaultRaycastLayers, float.PositiveInfinity, "near")]
    [InlineData(1 << Player, float.PositiveInfinity, "player")]
    [InlineData(1 << Player, 9.4f, null)] // the player's face lies at 9.5
    [InlineData(1 << Player, 9.5f, "player")]
    [InlineData(0, float.PositiveInfinity, null)]
    [InlineData(Physics3D.DefaultRaycastLayers, 3f, null)]
    public void The_layer_mask_and_maximum_distance_pick_what_the_ray_can_hit(int mask, float maxDistance, string? expected)
    {
        using var t = new TestRuntime();
        Target("near", new Vector3(0, 0, 4));
        Target("player", new Vector3(0, 0, 10), Player);
        // This is the closest object, yet the default mask reports "near", so that mask leaves out
        // layer 2.
        Target("ignored", new Vector3(0, 0, 2), layer: 2);

        // The maximum distance is inclusive: 9.5 reaches the player's face and 9.4 does not. A
        // limit of 3 stops short of "near", whose face is at 3.5.
        var found = t.Runtime.Service<Physics3D>().Raycast(Forward, out var hit, maxDistance, mask);

        Assert.Equal(expected is not null, found);
        if (found) Assert.Equal(expected, hit.collider.Name);
    }

    [Fact]
    public void Disabled_colliders_inactive_objects_and_colliders_around_the_origin_are_not_hit()
    {
        using var t = new TestRuntime();
        Target("disabled", new Vector3(0, 0, 2)).GetComponent<BoxCollider>()!.Enabled = false;
        Target("inactive", new Vector3(0, 0, 3)).SetActive(false);
        var around = Target("around", Vector3.Zero, box: false);
        // The ray's origin now lies inside this sphere; a hit counted there would come before the
        // wall.
        around.GetComponent<SphereCollider>()!.radius = 20f;
        Target("wall", new Vector3(0, 0, 5));

        Assert.True(t.Runtime.Service<Physics3D>().Raycast(Forward, out var hit));
        Assert.Equal("wall", hit.collider.Name);
    }

    [Fact]
    public void A_turned_box_reports_the_normal_of_the_face_it_was_hit_on()
    {
        using var t = new TestRuntime();
        var box = Target("box", new Vector3(0, 0, 5));
        box.Transform.Rotation = Rotations.AngleAxis(45f, Vector3.UnitY);
        // The sides become 2 long, so the turned box's edge is 1.414 from its centre, and the hit
        // comes at 5 - 1.414 = 3.586.
        box.Transform.LocalScale = new Vector3(2, 2, 2);
        var ray = new Ray(new Vector3(-5, 0.5f, 5), Vector3.UnitX);

        Assert.True(t.Runtime.Service<Physics3D>().Raycast(ray, out var hit));

        var expectedDistance = 5f - MathF.Sqrt(2f); // the box's edge faces -x at 45 degrees
        Assert.Equal(expectedDistance, hit.distance, 1e-3f);
        // The ray meets the edge where two faces join. Both normals have x = -0.707 but opposite
        // z, so z is not checked.
        Assert.Equal(-0.7071f, hit.normal.X, 1e-3f);
        Assert.Equal(0f, hit.normal.Y, 1e-3f);
        Assert.Equal(hit.transform, box.Transform);
    }
}
