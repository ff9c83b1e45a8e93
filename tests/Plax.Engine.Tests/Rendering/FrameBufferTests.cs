/*
 * Checks what the frame buffer paints when its picture is read, on a 16 by 16 screen small enough
 * to check by single pixels. A test makes cameras, registers RectLayer layers and fills them, and
 * the later ReadScreen or ReadCameras call does the drawing. Pixel coordinates start at the bottom
 * left, so row 0 is the lowest row. xUnit builds a new instance of the class for each test, so
 * runtime, screen size and layers do not carry over from one test to the next.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Rendering;
using SkiaSharp;

namespace Plax.Engine.Tests.Rendering;

public class FrameBufferTests : IDisposable
{
    private static readonly Color Sky = new(1f, 0f, 0f);
    private static readonly Color Floor = new(0f, 0f, 1f);
    private readonly TestRuntime _t = new();

    /// <summary>
    /// Field initializers run before this body, so _t already holds the runtime whose screen gets
    /// its size here.
    /// </summary>
    public FrameBufferTests() => Screen.SetSize(16, 16);

    private Runtime Runtime => _t.Runtime;
    private Screen Screen => Runtime.Service<Screen>();
    private FrameBuffer Frames => Runtime.Service<FrameBuffer>();

    private static Camera NewCamera(string name, Color clear, float depth = 0, CameraClearMode mode = CameraClearMode.SolidColor) =>
        new SceneObject(name).AddComponent<Camera>(c =>
        {
            c.backgroundColor = clear;
            c.depth = depth;
            c.clearMode = mode;
        });

    /// <summary>
    /// A null camera gives a layer that belongs to no camera: ReadScreen paints it, ReadCameras
    /// leaves it out. Rectangles can still be added after registration, because the layer is first
    /// asked to draw on a read.
    /// </summary>
    private RectLayer NewLayer(Camera? camera, int order = 0)
    {
        var layer = new RectLayer(camera, order);
        Frames.AddLayer(layer);
        return layer;
    }

    [Fact]
    public void A_read_gives_the_clear_colour_with_rows_from_the_bottom_and_the_jpeg_puts_the_screen_top_first()
    {
        var camera = NewCamera("main", Sky);
        // Covers rows 0 to 7, the lower half, so row 0 shows Floor and row 15 keeps the clear
        // colour.
        NewLayer(camera).Rects.Add((0, 0, 16, 8, Floor, null));

        var shot = Frames.ReadScreen();

        Assert.Equal((16, 16), (shot.Width, shot.Height));
        Assert.Equal(Floor, shot.GetPixel(3, 0));
        Assert.Equal(Sky, shot.GetPixel(3, 15));
        using var decoded = SKBitmap.Decode(shot.EncodeToJpeg(100));
        Assert.Equal((16, 16), (decoded.Width, decoded.Height));
        // Image files count rows from the top, so the two colours swap rows compared with the
        // reads above.
        AssertNear(Sky, decoded.GetPixel(3, 0));
        AssertNear(Floor, decoded.GetPixel(3, 15));
    }

    [Fact]
    public void Cameras_draw_by_depth_and_a_depth_only_camera_keeps_the_picture_under_its_layers()
    {
        // Made before the main camera but with the higher depth, so a correct picture proves that
        // depth, not creation order, decides.
        var ui = NewCamera("ui", Color.White, depth: 1, mode: CameraClearMode.DepthOnly);
        var main = NewCamera("main", Sky, depth: 0);
        NewLayer(ui).Rects.Add((0, 0, 4, 4, Color.Green, null));
        NewLayer(main).Rects.Add((0, 0, 16, 16, Floor, null));
        // Order -1 draws before the main camera's other layer, which then covers it. The draw
        // count shows that it was painted and not skipped.
        var behindMain = NewLayer(main, order: -1);
        behindMain.Rects.Add((0, 0, 16, 16, Color.White, null));

        var shot = Frames.ReadScreen();

        Assert.Equal(Color.Green, shot.GetPixel(1, 1));
        Assert.Equal(Floor, shot.GetPixel(10, 10));
        Assert.Equal(1, behindMain.Draws);
    }

    [Fact]
    public void Reading_cameras_draws_only_those_cameras_and_their_layers_scaled_to_the_target()
    {
        var main = NewCamera("main", Sky);
        var other = NewCamera("other", Color.Green, depth: 5);
        NewLayer(main).Rects.Add((0, 0, 8, 8, Floor, null));
        var overlay = NewLayer(null);
        overlay.Rects.Add((0, 0, 16, 16, Color.White, null));
        var otherLayer = NewLayer(other);

        var target = new Texture2D(8, 8);
        // The target is half the screen's size, so the 8 by 8 rectangle shrinks to 4 by 4: pixel
        // (3, 3) is its last and (4, 4) already shows the clear colour. The null entry is passed
        // over.
        Frames.ReadCameras(new[] { main, null }, target);

        Assert.Equal(Floor, target.GetPixel(3, 3));
        Assert.Equal(Sky, target.GetPixel(4, 4));
        Assert.Equal((0, 0), (overlay.Draws, otherLayer.Draws));
    }

    [Fact]
    public void Textures_are_drawn_with_row_zero_at_the_bottom_and_tinted_by_the_colour()
    {
        NewCamera("main", Color.Black);
        var texture = new Texture2D(2, 2);
        texture.SetPixel(0, 0, Color.Red);
        texture.SetPixel(1, 0, Color.Green);
        texture.SetPixel(0, 1, Color.Blue);
        texture.SetPixel(1, 1, Color.White);
        var layer = NewLayer(null);
        layer.Rects.Add((0, 0, 16, 16, Color.White, texture));
        // Each texel of this second copy covers 4 by 4 pixels, and the yellow tint multiplies it.
        // White at (14, 14) becomes yellow, while blue at (9, 13) has no red or green to keep and
        // becomes black.
        layer.Rects.Add((8, 8, 8, 8, new Color(1f, 1f, 0f), texture));

        var shot = Frames.ReadScreen();

        Assert.Equal(Color.Red, shot.GetPixel(2, 2));
        Assert.Equal(Color.Green, shot.GetPixel(10, 2));
        Assert.Equal(Color.Blue, shot.GetPixel(2, 10));
        Assert.Equal(new Color(1f, 1f, 0f), shot.GetPixel(14, 14));
        Assert.Equal(Color.Black, shot.GetPixel(9, 13));
    }

    [Fact]
    public void A_rectangle_turned_a_quarter_counter_clockwise_runs_its_width_up_the_screen()
    {
        NewCamera("main", Color.Black);
        var texture = new Texture2D(2, 1);
        texture.SetPixel(0, 0, Color.Red);
        texture.SetPixel(1, 0, Color.Green);
        var layer = NewLayer(null);
        // Row vectors apply the left matrix first, so a point (x, y) turns to (-y, x) and then
        // shifts to (16 - y, x). The 16 by 8 rectangle thus fills columns 8 to 15 over the full
        // height, with its red left half at the bottom.
        layer.Turned = (Matrix3x2.CreateRotation(MathF.PI / 2) * Matrix3x2.CreateTranslation(16, 0), 16, 8, texture);

        var shot = Frames.ReadScreen();

        Assert.Equal(Color.Red, shot.GetPixel(12, 2));
        Assert.Equal(Color.Green, shot.GetPixel(12, 12));
        Assert.Equal(Color.Black, shot.GetPixel(2, 2));
    }

    [Fact]
    public void Frames_that_nobody_reads_draw_nothing()
    {
        var layer = NewLayer(NewCamera("main", Sky));
        Runtime.StepFrames(5);
        Assert.Equal((0, 0), (Frames.DrawCount, layer.Draws));
        Frames.ReadScreen();
        Assert.Equal((1, 1), (Frames.DrawCount, layer.Draws));
    }

    /// <summary>
    /// JPEG is lossy even at quality 100, so each channel may be off by up to 11 steps of 255.
    /// Alpha is ignored.
    /// </summary>
    private static void AssertNear(Color expected, SKColor actual)
    {
        var (r, g, b, _) = expected.ToBytes();
        Assert.True(System.Math.Abs(r - actual.Red) < 12 && System.Math.Abs(g - actual.Green) < 12 && System.Math.Abs(b - actual.Blue) < 12,
            $"expected about {expected}, got {actual}");
    }

    public void Dispose() => _t.Dispose();
}
