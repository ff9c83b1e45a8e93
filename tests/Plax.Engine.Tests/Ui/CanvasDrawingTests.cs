/*
 * Draws small canvases on a 16 by 16 screen and checks single pixels to see what was drawn, in
 * what order and by which camera. The constructor sets the screen size and a main camera with a
 * black background, so black means that nothing covered the pixel. Tests place elements with
 * Element, then read the picture through FrameBuffer, as the whole screen or as chosen cameras
 * into a texture. Positions in the canvas and pixels in the picture match one to one on this
 * screen.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;

namespace Plax.Engine.Tests.Ui;

public class CanvasDrawingTests : IDisposable
{
    private static readonly Color Sky = new(1f, 0f, 0f);
    private static readonly Color Floor = new(0f, 0f, 1f);
    private readonly TestRuntime _t = new();
    private readonly Camera _main;

    public CanvasDrawingTests()
    {
        // The runtime comes from a field initializer, which runs before this body, so its services
        // and scene are ready here.
        Runtime.Service<Screen>().SetSize(16, 16);
        _main = new SceneObject("main").AddComponent<Camera>(c => c.backgroundColor = Color.Black);
    }

    private Runtime Runtime => _t.Runtime;

    private FrameBuffer Frames => Runtime.Service<FrameBuffer>();

    /// <summary>
    /// With anchor and pivot both at zero, the rectangle covers x to x + w and y to y + h from the
    /// parent's own zero corner, so the pixels to test can be read off the arguments.
    /// </summary>
    private static T Element<T>(Transform parent, string name, float x, float y, float w, float h, Action<T>? configure = null) where T : Graphic, new() =>
        UiFactory.Rect(name, parent, Vector2.Zero, new Vector2(x, y), new Vector2(w, h), pivot: Vector2.Zero).SceneObject.AddComponent(configure);

    [Fact]
    public void Canvases_draw_their_visible_elements_parents_first_and_by_sorting_order()
    {
        // The front canvas is made first, so creation order alone would let the wall cover it;
        // sortingOrder has to decide.
        var front = UiFactory.Canvas("front", sortingOrder: 5);
        var back = UiFactory.Canvas("back", sortingOrder: 1);
        Element<Image>(back.Transform, "wall", 0, 0, 16, 16, i => i.color = Sky);
        var panel = Element<Image>(front.Transform, "panel", 0, 0, 8, 8, i => i.color = Floor);
        // Its position counts from the panel, and it is drawn after the panel, or the panel would
        // hide it.
        Element<Image>(panel.Transform, "badge", 2, 2, 2, 2, i => i.color = Color.Green);
        Element<Text>(front.Transform, "label", 8, 8, 4, 4, t => { t.text = "12"; t.color = Color.White; });
        Element<Text>(front.Transform, "empty", 12, 12, 4, 4, t => t.color = Color.Green);
        Element<Image>(front.Transform, "hidden", 0, 8, 4, 4, i => i.color = Color.Green).SceneObject.SetActive(false);
        Element<Image>(front.Transform, "off", 4, 8, 4, 4, i => i.color = Color.Green).Enabled = false;
        Element<Image>(front.Transform, "faded", 12, 0, 4, 4, i => i.color = Color.White).SceneObject.AddComponent<CanvasGroup>(g => g.alpha = 0f);

        var shot = Frames.ReadScreen();

        Assert.Equal(Floor, shot.GetPixel(1, 1));
        Assert.Equal(Color.Green, shot.GetPixel(3, 3));
        Assert.Equal(Color.White, shot.GetPixel(9, 9));
        // From here on each pixel lies where an element must not show: the text without content,
        // the inactive object, the disabled image and the group with alpha 0. The wall shows
        // through instead.
        Assert.Equal(Sky, shot.GetPixel(13, 13));
        Assert.Equal(Sky, shot.GetPixel(1, 9));
        Assert.Equal(Sky, shot.GetPixel(5, 9));
        Assert.Equal(Sky, shot.GetPixel(13, 1));

        back.SceneObject.SetActive(false);
        Assert.Equal(Color.Black, Frames.ReadScreen().GetPixel(13, 13));
    }

    [Fact]
    public void Sprites_fill_amounts_and_turned_elements_draw_where_the_rectangle_lies()
    {
        var picture = new Texture2D(2, 1);
        picture.SetPixel(0, 0, Sky);
        picture.SetPixel(1, 0, Floor);
        var bar = new Texture2D(4, 1);
        for (var x = 0; x < 4; x++) bar.SetPixel(x, 0, x < 2 ? Sky : Floor);
        var canvas = UiFactory.Canvas("ui");
        Element<Image>(canvas.Transform, "bar", 0, 0, 16, 4, i =>
        {
            i.sprite = new Sprite("bar", bar);
            i.type = ImageType.Filled;
            // The fill cuts the picture at 16 * 0.75 = 12 and does not squeeze it. The colours
            // still change at x = 8; squeezed, they would change at 6 and pixel 7 would be Floor.
            i.fillAmount = 0.75f;
        });
        var turned = Element<Image>(canvas.Transform, "turned", 16, 8, 8, 4, i => i.sprite = new Sprite("turned", picture));
        // A quarter turn about the pivot at (16, 8) takes (x, y) to (-y, x), so the 8 by 4
        // rectangle covers x 12 to 16 and y 8 to 16. Unturned, it would lie off the screen.
        turned.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);

        var shot = Frames.ReadScreen();

        Assert.Equal(Sky, shot.GetPixel(7, 1));
        Assert.Equal(Floor, shot.GetPixel(9, 1));
        Assert.Equal(Color.Black, shot.GetPixel(13, 1));
        Assert.Equal(Sky, shot.GetPixel(14, 9));
        Assert.Equal(Floor, shot.GetPixel(14, 14));
        Assert.Equal(Color.Black, shot.GetPixel(10, 10));
    }

    [Fact]
    public void A_canvas_bound_to_a_camera_is_drawn_with_that_camera_and_an_overlay_only_on_the_whole_screen()
    {
        var uiCamera = new SceneObject("ui camera").AddComponent<Camera>(c =>
        {
            // Clearing depth alone keeps the colours the main camera has drawn; depth 1 puts this
            // camera after it.
            c.clearMode = CameraClearMode.DepthOnly;
            c.depth = 1;
        });
        var recorded = UiFactory.Canvas("recorded");
        recorded.renderMode = RenderMode.ScreenSpaceCamera;
        recorded.worldCamera = uiCamera;
        Element<Image>(recorded.Transform, "watermark", 0, 0, 4, 4, i => i.color = Floor);
        var overlay = UiFactory.Canvas("buttons");
        Element<Image>(overlay.Transform, "button", 8, 8, 4, 4, i => i.color = Sky);

        var video = new Texture2D(8, 8);
        Frames.ReadCameras(new Camera?[] { _main, uiCamera }, video);
        var screen = Frames.ReadScreen();

        Assert.Equal(Floor, video.GetPixel(1, 1));
        // The overlay canvas belongs to no camera, so its button is missing from the video but
        // present on the screen.
        Assert.Equal(Color.Black, video.GetPixel(5, 5));
        Assert.Equal(Floor, screen.GetPixel(2, 2));
        Assert.Equal(Sky, screen.GetPixel(10, 10));

        // The same texture is used again, so black here also shows that the earlier watermark was
        // cleared away.
        Frames.ReadCameras(new Camera?[] { _main }, video);
        Assert.Equal(Color.Black, video.GetPixel(1, 1));
    }

    public void Dispose() => _t.Dispose();
}
