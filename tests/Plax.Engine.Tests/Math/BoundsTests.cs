/*
 * Checks Bounds against boxes small enough to work out by hand. The containment, overlap and ray
 * tests share one read-only box, while the test that grows a box builds its own. Comparisons are
 * exact except for the ray's distance, which gets a tolerance.
 */
using System.Numerics;
using Plax.Engine.Math;

namespace Plax.Engine.Tests.Math;

public class BoundsTests
{
    /// <summary>
    /// The second argument is the full size, not the half size, so the faces lie at -1 and 1 on
    /// each axis.
    /// </summary>
    private static readonly Bounds Unit = new(Vector3.Zero, new Vector3(2, 2, 2));

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(1f, 1f, 1f, true)] // a corner counts
    [InlineData(1.01f, 0f, 0f, false)]
    [InlineData(0f, -1.01f, 0f, false)]
    public void Contains_holds_for_points_inside_and_on_the_box(float x, float y, float z, bool inside) =>
        Assert.Equal(inside, Unit.Contains(new Vector3(x, y, z)));

    [Theory]
    [InlineData(2f, 0f, true)] // faces touch
    [InlineData(2.01f, 0f, false)]
    [InlineData(1.5f, 1.5f, true)]
    [InlineData(0.5f, 2.5f, false)] // overlaps in x only
    public void Intersects_needs_overlap_on_every_axis(float dx, float dy, bool expected)
    {
        // Equal boxes touch while their centres are at most 1 + 1 = 2 apart on each axis.
        var other = new Bounds(new Vector3(dx, dy, 0), new Vector3(2, 2, 2));
        Assert.Equal(expected, Unit.Intersects(other));
        Assert.Equal(expected, other.Intersects(Unit));
    }

    [Fact]
    public void Extents_min_max_and_encapsulate_agree()
    {
        // The larger corner comes first, yet the extents must still come out positive.
        var b = Bounds.FromMinMax(new Vector3(1, 2, 3), new Vector3(-1, 0, 1));
        Assert.Equal(new Vector3(0, 1, 2), b.center);
        Assert.Equal(new Vector3(1, 1, 1), b.extents);
        // Only x lies outside, so only max.X moves, from 1 to 5.
        b.Encapsulate(new Vector3(5, 1, 2));
        Assert.Equal(new Vector3(-1, 0, 1), b.min);
        Assert.Equal(new Vector3(5, 2, 3), b.max);
        Assert.Equal(default, Bounds.Around([]));
    }

    [Theory]
    [InlineData(-5f, 0f, 0f, 1f, 0f, 0f, true, 4f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, true, 0f)] // from inside
    [InlineData(5f, 0f, 0f, 1f, 0f, 0f, false, 0f)] // box behind
    [InlineData(-5f, 1.5f, 0f, 1f, 0f, 0f, false, 0f)] // parallel, beside the box
    public void A_ray_meets_the_box_at_its_first_face(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        Assert.Equal(hit, Unit.IntersectRay(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out var d));
        if (hit) Assert.Equal(distance, d, 1e-5f);
    }
}
