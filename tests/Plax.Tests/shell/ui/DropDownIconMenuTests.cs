/*
 * Checks the frame-by-frame slide of a drop-down icon menu. Menu builds the object with its icons,
 * Trace steps the runtime and writes down the icons' y positions after each frame, and the tests
 * compare such traces with exact strings. At 500 units a second and 0.1 s a frame an icon slides
 * 50 per frame, and with the default spacing icon i has its place at -100 * (i + 1). The menu
 * counts as down one frame after the last icon has arrived, which is why seven frames are run for
 * a way of 300.
 */
using System.Globalization;
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Ui;
using Plax.Shell.Ui;
using Plax.Tests.TestSupport;
using Color = Plax.Engine.Math.Color;

namespace Plax.Tests.Shell.Ui;

public class DropDownIconMenuTests : ModuleTest
{
    private const float Dt = 0.1f;

    // Three icons 100 below each other, sliding 50 a frame; each icon has an image and a badge image below it.
    private DropDownIconMenu Menu(int icons = 3, Vector3? spacing = null)
    {
        var canvas = UiFactory.Canvas("Canvas");
        // Released when the method returns, after the callback below has set the icons, spacing
        // and speed, so the menu starts with its fields filled in.
        using var hooks = Runtime.DeferHooks();
        var main = UiFactory.Rect("Main", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        var list = new List<SceneObject>();
        for (var i = 0; i < icons; i++)
        {
            // The icons begin 40 apart, which lets the first test see that the menu gathers them
            // at 0 on its own.
            var icon = UiFactory.Rect("Icon" + i, main, new Vector2(0.5f, 0.5f), new Vector2(0f, -40f * i), new Vector2(80f, 80f));
            icon.SceneObject.AddComponent<Image>();
            UiFactory.Stretched("Badge", icon).SceneObject.AddComponent<Image>();
            list.Add(icon.SceneObject);
        }
        return main.SceneObject.AddComponent<DropDownIconMenu>(m =>
        {
            m.spacing = spacing ?? new Vector3(0f, -100f, 0f);
            m.icons = list;
            m.animSpeed = 500f;
        });
    }

    private static string Ys(DropDownIconMenu menu) =>
        string.Join(" ", menu.icons.Select(i => i.Transform.LocalPosition.Y.ToString(CultureInfo.InvariantCulture)));

    private List<string> Trace(DropDownIconMenu menu, int frames)
    {
        var trace = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            Runtime.Step(Dt);
            trace.Add(Ys(menu));
        }
        return trace;
    }

    [Fact]
    public void Opening_slides_every_icon_down_to_its_place_and_fades_the_images_in()
    {
        var menu = Menu();
        Runtime.Step(Dt);
        Assert.Equal("0 0 0", Ys(menu));
        // Two images for each of the three icons: its own and the badge's.
        Assert.Equal(6, menu.childButtonImages.Count);

        menu.HandleClick();
        var trace = Trace(menu, 7);

        // The icons move as one stack, and each drops out at its own place: the first stays at
        // -100, the second at -200.
        Assert.Equal(["-50 -50 -50", "-100 -100 -100", "-100 -150 -150", "-100 -200 -200", "-100 -200 -250", "-100 -200 -300", "-100 -200 -300"], trace);
        Assert.True(menu.IsMenuDown());
        Assert.All(menu.childButtonImages, i => Assert.Equal(Color.White, i.color));
    }

    [Fact]
    public void Closing_brings_the_last_icon_back_first_and_each_icon_waits_until_the_one_after_it_passes_its_place()
    {
        var menu = Menu();
        Runtime.Step(Dt);
        menu.TurnOn();
        Trace(menu, 7);

        menu.HandleClick();
        var trace = Trace(menu, 7);

        // The same way backwards: icon 2 moves alone to -200, goes on with icon 1 to -100, and all
        // three reach 0 in the sixth frame.
        Assert.Equal([
            "-100 -200 -250", "-100 -200 -200", "-100 -150 -150", "-100 -100 -100", "-50 -50 -50", "0 0 0", "0 0 0",
        ], trace);
        Assert.False(menu.IsMenuDown());
        Assert.All(menu.childButtonImages, i => Assert.Equal(0f, i.color.A));
        menu.HandleClick();
        Runtime.Step(Dt);
        Assert.Equal("-50 -50 -50", Ys(menu)); // closed: a click opens it again
    }

    [Fact]
    public void A_click_while_animating_does_nothing_and_opening_while_closing_turns_the_closing_around()
    {
        var menu = Menu();
        Runtime.Step(Dt);
        menu.TurnOn();
        Trace(menu, 7);
        menu.TurnOff();
        Trace(menu, 3);
        Assert.Equal("-100 -150 -150", Ys(menu));

        // The click changes nothing: the closing goes on from -150 to -100. TurnOn below, unlike a
        // click, reverses it from there.
        menu.HandleClick();
        Runtime.Step(Dt);
        Assert.Equal("-100 -100 -100", Ys(menu));

        menu.TurnOn();
        var trace = Trace(menu, 4);
        Assert.Equal(["-100 -150 -150", "-100 -200 -200", "-100 -200 -250", "-100 -200 -300"], trace);
        // The last icon is at its place, yet the flag still waits for the next frame.
        Assert.False(menu.IsMenuDown());
        Runtime.Step(Dt);
        Assert.True(menu.IsMenuDown());
    }

    [Fact]
    public void Icons_slide_only_rightwards_and_downwards_and_a_menu_without_icons_opens_and_closes_in_one_frame()
    {
        var right = Menu(2, new Vector3(60f, 0f, 0f));
        Runtime.Step(Dt);
        right.TurnOn();
        // A second step of 50 would pass 60, so an exact 60 shows that icon 0 is held at its
        // place. Icon 1 reaches 120 in the third frame, and the fourth sets the flag.
        Runtime.StepFrames(4, Dt);
        Assert.Equal([60f, 120f], right.icons.Select(i => i.Transform.LocalPosition.X));
        Assert.True(right.IsMenuDown());

        var empty = Menu(0);
        Runtime.Step(Dt);
        empty.TurnOn();
        // With no icon to wait for, the first frame of the opening also completes it.
        Runtime.Step(Dt);
        Assert.True(empty.IsMenuDown());
        empty.TurnOff();
        Runtime.Step(Dt);
        Assert.False(empty.IsMenuDown());

        var left = Menu(1, new Vector3(-60f, -100f, 0f));
        Runtime.Step(Dt);
        left.TurnOn();
        Runtime.StepFrames(3, Dt);
        Assert.Equal(new Vector3(-60f, -100f, 0f), left.icons[0].Transform.LocalPosition); // placed there, never slid leftwards
    }
}
