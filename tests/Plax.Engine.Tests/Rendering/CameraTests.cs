/*
 * Checks how Camera maps between screen points, world points and rays, in perspective and
 * orthographic mode. A screen point holds pixels in x and y and, in z, the depth in world units
 * along the camera's forward. One test sends points out and back through ScreenToWorld and
 * WorldToScreen, and another pins ScreenToWorld to numbers worked out by hand, since a round trip
 * alone would miss an error that both directions share. The ray test then builds on ScreenToWorld.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Rendering;

namespace Plax.Engine.Tests.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(bool orthographic, Vector3 position, Vector3 euler)
    {
        var obj = new SceneObject("camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        return obj.AddComponent<Camera>(c =>
        {
            c.orthographic = orthographic;
            c.fieldOfView = 60f;
            c.orthographicSize = 4f;
        });
    }

    /// <summary>
    /// Perspective rows need a depth other than 0, where all pixels fall on the camera's position
    /// and cannot be told apart again. Orthographic rows may use 0 or a negative depth.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3, Vector3> RoundTrips => new()
    {
        { false, Vector3.Zero, Vector3.Zero, new Vector3(540, 960, 1) },
        { false, new Vector3(1, 2, -10), new Vector3(20, 30, 10), new Vector3(0, 0, 5) },
        { false, new Vector3(-3, 1, 4), new Vector3(0, 180, 0), new Vector3(1000, 100, 0.5f) },
        { true, Vector3.Zero, Vector3.Zero, new Vector3(540, 960, 0) },
        { true, new Vector3(1, 2, -10), new Vector3(20, 30, 10), new Vector3(10, 1900, 7) },
        { true, new Vector3(0, 5, 0), new Vector3(90, 0, 0), new Vector3(1080, 0, -2) },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void A_screen_point_at_a_depth_comes_back_from_its_world_point(bool orthographic, Vector3 position, Vector3 euler, Vector3 screenPoint)
    {
        using var t = new TestRuntime();
        var camera = MakeCamera(orthographic, position, euler);

        var world = camera.ScreenToWorld(screenPoint);
        var back = camera.WorldToScreen(world);

        // The last argument is a number of decimals: pixels are compared to two and the depth to
        // three.
        Assert.Equal(screenPoint.X, back.X, 2);
        Assert.Equal(screenPoint.Y, back.Y, 2);
        Assert.Equal(screenPoint.Z, back.Z, 3);
    }

    [Theory]
    [InlineData(false, 500, 250, 2, 0, 0)]
    [InlineData(false, 1000, 500, 2, 4, 2)]  // fov 90: half height = depth, half width = depth × aspect 2
    [InlineData(false, 0, 0, 3, -6, -3)]
    [InlineData(false, 700, 300, 0, 0, 0)]   // depth 0 is the camera's own position
    [InlineData(true, 1000, 500, 0, 10, 5)]  // orthographic: half height 5 whatever the depth
    [InlineData(true, 250, 125, 9, -5, -2.5)]
    public void Screen_points_map_by_a_pinhole_with_a_vertical_field_of_view(bool orthographic, float sx, float sy, float depth, float wx, float wy)
    {
        using var t = new TestRuntime();
        // The size is fixed so that the aspect is 2, whatever size the test runtime starts with.
        t.Runtime.Service<Screen>().SetSize(1000, 500);
        var camera = new SceneObject("camera").AddComponent<Camera>(c =>
        {
            c.orthographic = orthographic;
            c.fieldOfView = 90f;
            c.orthographicSize = 5f;
        });
        // With the camera at z = -1 and unturned, a point's world z is its depth - 1.
        camera.Transform.Position = new Vector3(0, 0, -1);

        // Pixel (0, 0) is the lower left corner: at depth 3 the half height is 3 × tan 45° = 3 and
        // the half width 6, giving (-6, -3).
        var world = camera.ScreenToWorld(new Vector3(sx, sy, depth));

        Assert.Equal(new Vector3(wx, wy, depth - 1), world, new VectorTolerance(1e-4f));
        Assert.Equal(1000f * 0.5f / 500f, camera.Aspect * 0.5f, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_screen_ray_starts_on_the_near_plane_and_passes_the_points_under_that_pixel(bool orthographic)
    {
        using var t = new TestRuntime();
        var camera = MakeCamera(orthographic, new Vector3(1, 2, 3), new Vector3(10, 40, 0));
        var pixel = new Vector2(200, 1500);

        var ray = camera.ScreenRay(pixel);

        Assert.Equal(camera.ScreenToWorld(new Vector3(pixel, camera.nearClipPlane)), ray.Origin, new VectorTolerance(1e-4f));
        // A second, deeper point under the same pixel fixes the direction independently of the
        // ray.
        var far = camera.ScreenToWorld(new Vector3(pixel, 50f));
        Assert.Equal(Vector3.Normalize(far - ray.Origin), ray.Direction, new VectorTolerance(1e-4f));
        // Orthographic rays are parallel, so the pixel moves the origin but not the direction.
        if (orthographic) Assert.Equal(camera.Transform.Forward, ray.Direction, new VectorTolerance(1e-5f));
    }

    [Fact]
    public void A_point_behind_the_camera_has_a_negative_depth()
    {
        using var t = new TestRuntime();
        var camera = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        // Only the depth is checked; its sign is what tells a point behind the camera from one in
        // front.
        Assert.Equal(-4f, camera.WorldToScreen(new Vector3(0.5f, 0, -4)).Z, 4);
    }

    /// <summary>
    /// Compares by the length of the difference, so the tolerance covers the three components
    /// together.
    /// </summary>
    private sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must share a hash code; as nearly any two can be linked
        /// through close neighbours, a constant is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
