/*
 * Checks how anchors, pivot, position and size become a rectangle in screen pixels. The tests
 * build elements under a canvas on a 1080 x 1920 screen and read ScreenRect without stepping the
 * runtime, so the layout must be up to date as soon as it is read. They cover single elements,
 * nesting with a change of orientation, scale and rotation, and the swap of a plain transform for
 * a RectTransform.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;

namespace Plax.Engine.Tests.Ui;

public class RectTransformTests
{
    private static Rect R(float x, float y, float w, float h) => new(x, y, w, h);

    /// <summary>
    /// The size is the span between the anchors plus sizeDelta. In the fourth row that is 1080 -
    /// 100 = 980 by 1920 - 200 = 1720, centred, so it starts at 50,100. In the fifth, the pivot is
    /// at height 960 + 100 = 1060 and half of 80 lies below it, which gives 1020.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rectangle on a 1080 x 1920 screen
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100f, 100f), R(490f, 910f, 100f, 100f) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10f, 20f), new(50f, 60f), R(10f, 20f, 50f, 60f) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10f, -10f), new(100f, 50f), R(970f, 1860f, 100f, 50f) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-100f, -200f), R(50f, 100f, 980f, 1720f) },
        { new(0f, 0.5f), new(1f, 0.5f), new(0.5f, 0.5f), new(0f, 100f), new(0f, 80f), R(0f, 1020f, 1080f, 80f) },
        { new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 0f), new(0f, 30f), new(200f, 40f), R(440f, 30f, 200f, 40f) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_position_and_size_place_the_rectangle_in_screen_pixels(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Rect expected)
    {
        using var t = new TestRuntime();
        var canvas = UiFactory.Canvas("canvas");
        var rect = new SceneObject("element", canvas.Transform).AddComponent<RectTransform>(r =>
        {
            r.anchorMin = anchorMin;
            r.anchorMax = anchorMax;
            r.pivot = pivot;
            r.anchoredPosition = position;
            r.sizeDelta = size;
        });

        Assert.Equal(expected, rect.ScreenRect);
        // An element's Position is its pivot point, not its corner. In the first row that is 490 +
        // 100 * 0.5 = 540 across.
        var pivotOnScreen = expected.Min + expected.Size * pivot;
        Assert.Equal(pivotOnScreen, new Vector2(rect.Position.X, rect.Position.Y));
    }

    [Fact]
    public void A_nested_rectangle_follows_its_parent_when_the_screen_changes_size()
    {
        using var t = new TestRuntime();
        var canvas = UiFactory.Canvas("canvas");
        var panel = UiFactory.Stretched("panel", canvas.Transform);
        // On a stretched element a negative size is a margin: 20 pixels on each side. The panel
        // runs from 20 to 1060 and from 20 to 1900, so the corner element starts at 1060 - 5 - 30
        // = 1025 and 1900 - 5 - 30 = 1865.
        panel.sizeDelta = new Vector2(-40f, -40f);
        var corner = UiFactory.Rect("corner", panel, Vector2.One, new Vector2(-5f, -5f), new Vector2(30f, 30f), pivot: Vector2.One);
        Assert.Equal(R(1025f, 1865f, 30f, 30f), corner.ScreenRect);

        // Landscape swaps the width and height of the screen, so the two expected coordinates swap
        // as well.
        t.Runtime.Service<Screen>().Orientation = ScreenOrientation.LandscapeLeft;

        Assert.Equal(R(1865f, 1025f, 30f, 30f), corner.ScreenRect);
    }

    [Fact]
    public void Scaling_and_turning_an_element_change_its_screen_rectangle_about_the_pivot()
    {
        using var t = new TestRuntime();
        var canvas = UiFactory.Canvas("canvas");
        var rect = UiFactory.Rect("element", canvas.Transform, Vector2.Zero, new Vector2(100f, 100f), new Vector2(40f, 20f), pivot: Vector2.Zero);

        // The pivot is the lower left corner, so that corner stays at 100,100 and the growth goes
        // up and to the right.
        rect.LocalScale = new Vector3(2f, 2f, 1f);
        Assert.Equal(R(100f, 100f, 80f, 40f), rect.ScreenRect);

        rect.LocalScale = Vector3.One;
        // A quarter turn counter-clockwise about 100,100 sends the 40 pixel side up and the 20
        // pixel side to the left. The rectangle therefore starts at 80 and is 20 wide and 40 high.
        // The checks round to three places because the rotation is not exact in floats.
        rect.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        var turned = rect.ScreenRect;
        Assert.Equal(80f, turned.X, 3);
        Assert.Equal(100f, turned.Y, 3);
        Assert.Equal(20f, turned.Width, 3);
        Assert.Equal(40f, turned.Height, 3);
    }

    [Fact]
    public void Replacing_a_plain_transform_keeps_children_and_position_and_instancing_copies_the_layout()
    {
        using var t = new TestRuntime();
        var canvas = UiFactory.Canvas("canvas");
        var obj = new SceneObject("element", canvas.Transform);
        obj.Transform.LocalPosition = new Vector3(30f, -40f, 2f);
        var child = new SceneObject("child", obj.Transform);

        // An object has one transform, so adding this one takes the place of the plain one. The
        // child must then point to the new one as its parent.
        var rect = obj.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(10f, 10f));

        Assert.Same(rect, obj.Transform);
        Assert.Same(rect, child.Transform.Parent);
        Assert.Equal(new Vector2(30f, -40f), rect.anchoredPosition);
        // The default anchor is the centre of the screen: 540 + 30 = 570 and 960 - 40 = 920. The
        // depth of 2 is carried over.
        Assert.Equal(new Vector3(570f, 920f, 2f), rect.Position);

        // Moves the anchor and the pivot off their defaults, so a copy that lost either would end
        // up with another rectangle.
        rect.anchorMin = new Vector2(0.25f, 0.25f);
        rect.pivot = new Vector2(0f, 1f);
        var clone = (RectTransform)t.Runtime.Instantiate(obj, canvas.Transform).Transform;
        Assert.Equal(rect.ScreenRect, clone.ScreenRect);
        Assert.Equal(rect.LocalPosition, clone.LocalPosition);
    }
}
