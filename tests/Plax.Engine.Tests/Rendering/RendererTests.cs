/*
 * Checks the line between shared and own data on renderers and mesh filters, and the geometry of
 * bounds and infinite planes. Reading material, materials or mesh makes a private copy on first
 * use and puts it in the place of the shared one, while the shared properties hand out what is set
 * without copying the asset. Tests that use scene objects create a TestRuntime before them. The
 * ray test is pure arithmetic and needs none.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Physics;
using Plax.Engine.Rendering;

namespace Plax.Engine.Tests.Rendering;

public class RendererTests
{
    /// <summary>
    /// Without a mesh the filter's shared mesh is set to null, which is enough for the tests that
    /// look at materials only.
    /// </summary>
    private static MeshRenderer Shown(Material?[] materials, Mesh? mesh = null)
    {
        var obj = new SceneObject("figure");
        obj.AddComponent<MeshFilter>().sharedMesh = mesh;
        return obj.AddComponent<MeshRenderer>(r => r.sharedMaterials = materials);
    }

    [Fact]
    public void Material_makes_an_own_copy_once_and_leaves_the_shared_one_and_other_renderers_alone()
    {
        using var t = new TestRuntime();
        var shared = new Material("kit");
        shared.SetFloat("_Opacity", 1f);
        var a = Shown([shared]);
        var b = Shown([shared]);

        // This read makes the copy. From here on the renderer's shared material is the copy too,
        // while renderer b still holds the first material.
        var own = a.material!;
        own.SetFloat("_Opacity", 0.25f);

        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal(1f, shared.GetFloat("_Opacity"));
        Assert.Same(shared, b.sharedMaterial);
    }

    [Fact]
    public void Materials_copies_every_slot_and_the_shared_list_is_a_copy_that_must_be_given_back()
    {
        using var t = new TestRuntime();
        var (m0, m1) = (new Material("a"), new Material("b"));
        var r = Shown([m0, m1, null]);

        var list = r.sharedMaterials;
        // Changes the returned array only, so the renderer keeps m0 until the array is assigned
        // back.
        list[0] = new Material("ball");
        Assert.Same(m0, r.sharedMaterial);
        r.sharedMaterials = list;
        Assert.Equal("ball", r.sharedMaterial!.Name);

        var own = r.materials;
        Assert.Equal(3, own.Length);
        Assert.NotSame(m1, own[1]);
        // An empty slot stays empty and keeps its place, so slot numbers match between the shared
        // and the copied list.
        Assert.Null(own[2]);
        Assert.Same(own[1], r.materials[1]);
    }

    [Fact]
    public void Material_of_a_renderer_without_materials_is_none_and_setting_it_fills_the_first_slot()
    {
        using var t = new TestRuntime();
        // An empty list, not a list with a null in it: the setter below has to make the first slot
        // itself.
        var r = Shown([]);
        Assert.Null(r.material);
        var m = new Material("m");
        r.material = m;
        Assert.Same(m, r.sharedMaterial);
    }

    [Fact]
    public void A_clone_starts_with_the_shared_materials_and_makes_its_own_copy()
    {
        using var t = new TestRuntime();
        var shared = new Material("kit");
        var r = Shown([shared]);
        var clone = t.Runtime.Instantiate(r);
        Assert.Same(shared, clone.sharedMaterial);
        // Each side makes its copy on its own read, so the two end up with different materials.
        Assert.NotSame(clone.material, r.material);
    }

    [Fact]
    public void World_bounds_follow_the_mesh_bounds_and_the_object_pose()
    {
        using var t = new TestRuntime();
        // Two opposite corners are enough for the bounds: 2 wide, 0 high and 4 deep around the
        // origin.
        var mesh = new Mesh("plane") { vertices = [new(-1, 0, -2), new(1, 0, 2)] };
        var r = Shown([], mesh);
        r.Transform.Position = new Vector3(10, 0, 0);
        // Scale works on the mesh's own axes before the turn, which gives 4 by 4. Scaling after
        // the turn would give 8 by 2.
        r.Transform.LocalScale = new Vector3(2, 1, 1);
        r.Transform.Rotation = Rotations.AngleAxis(90, Vector3.UnitY);

        var b = r.bounds;

        Assert.Equal(new Vector3(10, 0, 0), b.center);
        Assert.Equal(4f, b.size.X, 1e-4f); // the mesh's z depth, turned onto x
        Assert.Equal(4f, b.size.Z, 1e-4f); // its x width, doubled, turned onto z
        // The mesh's bounds stay in its own space and take nothing from the pose.
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(2, 0, 4)), mesh.bounds);
    }

    [Fact]
    public void A_mesh_keeps_given_bounds_without_vertices_and_the_filter_copies_the_shared_mesh_on_first_use()
    {
        using var t = new TestRuntime();
        var shared = new Mesh("floor") { bounds = new Bounds(Vector3.Zero, new Vector3(3, 0, 4)) };
        var filter = new SceneObject("plane").AddComponent<MeshFilter>();
        filter.sharedMesh = shared;

        var own = filter.mesh!;
        own.bounds = new Bounds(Vector3.Zero, Vector3.One);

        // The size (3, 0, 4) has length 5, so this shows that the new bounds went to the copy
        // alone.
        Assert.Equal(5f, shared.bounds.size.Length(), 1e-5f);
        Assert.Same(own, filter.mesh);
        Assert.Same(own, filter.sharedMesh);
    }

    [Theory]
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, true, 5f)]
    [InlineData(0f, 5f, 0f, 0f, 1f, 0f, false, -5f)] // plane behind the ray
    [InlineData(0f, 5f, 0f, 1f, 0f, 0f, false, 0f)] // parallel
    [InlineData(0f, -2f, 0f, 0f, 1f, 0f, true, 2f)] // from below
    public void A_ray_meets_an_infinite_plane_in_front_of_it(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        // With an upward normal the plane is y = 0, and the 3 and 7 of its point make no
        // difference. The distance is signed: from height 5 a ray going up gets -5 and no hit, a
        // parallel ray gets 0, and a ray from below does hit, so the plane has no back side.
        var plane = new InfinitePlane(Vector3.UnitY, new Vector3(3, 0, 7));
        Assert.Equal(hit, plane.Raycast(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out var d));
        Assert.Equal(distance, d, 1e-5f);
    }

    [Fact]
    public void The_plane_of_a_transform_faces_its_up_axis_through_its_position()
    {
        using var t = new TestRuntime();
        var obj = new SceneObject("tilted");
        obj.Transform.Position = new Vector3(0, 1, 0);
        obj.Transform.Rotation = Rotations.AngleAxis(90, Vector3.UnitZ); // up now points to -x
        // The plane is x = 0: a ray from x = -4 along +x meets it after 4, and the closest point
        // to (-6, 3, 2) only changes its x to 0.
        var plane = InfinitePlane.From(obj.Transform);

        Assert.True(plane.Raycast(new Ray(new Vector3(-4, 1, 0), Vector3.UnitX), out var d));
        Assert.Equal(4f, d, 1e-5f);
        Assert.Equal(new Vector3(0, 3, 2), plane.ClosestPointOnPlane(new Vector3(-6, 3, 2)));
    }
}
