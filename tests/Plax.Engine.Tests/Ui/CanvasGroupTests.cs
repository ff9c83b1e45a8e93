/*
 * Checks how canvas groups govern the button and image beneath them: clicking, drawn alpha and
 * pointer hits. Rig builds one chain, a canvas with the outer group, a panel with the inner group,
 * and a button with its image, and the tests switch flags on it before asking the button or image
 * for the result. Each test makes its TestRuntime before the Rig, since the scene objects are
 * created without being handed a runtime.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Ui;

namespace Plax.Engine.Tests.Ui;

public class CanvasGroupTests
{
    private sealed class Rig
    {
        public Rig()
        {
            Canvas = UiFactory.Canvas("canvas");
            Outer = Canvas.SceneObject.AddComponent<CanvasGroup>();
            var panel = UiFactory.Stretched("panel", Canvas.Transform);
            Inner = panel.SceneObject.AddComponent<CanvasGroup>();
            // Centred on the canvas and 200 by 100 in size, it spans x 440 to 640 and y 910 to
            // 1010 around Centre.
            var rect = UiFactory.Rect("button", panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 100f));
            Image = rect.SceneObject.AddComponent<Image>(i => i.color = Color.White.WithAlpha(0.5f));
            Button = rect.SceneObject.AddComponent<Button>();
            // Counts the event itself, so a test can tell a click that was raised from one that
            // Click merely reported.
            Button.Clicked += () => Clicks++;
        }

        public Canvas Canvas { get; }
        public CanvasGroup Outer { get; }
        public CanvasGroup Inner { get; }
        public Image Image { get; }
        public Button Button { get; }
        public int Clicks;
    }

    private static readonly Vector2 Centre = new(540f, 960f);

    [Theory]
    // outer interactable, inner interactable, inner ignores parents, button interactable -> clicked
    [InlineData(true, true, false, true, true)]
    [InlineData(false, true, false, true, false)]
    [InlineData(true, false, false, true, false)]
    [InlineData(false, true, true, true, true)]
    [InlineData(true, true, false, false, false)]
    public void A_button_clicks_only_when_it_and_every_group_over_it_allow_interaction(
        bool outer, bool inner, bool ignoreParents, bool button, bool clicked)
    {
        using var t = new TestRuntime();
        var rig = new Rig();
        rig.Outer.interactable = outer;
        rig.Inner.interactable = inner;
        rig.Inner.ignoreParentGroups = ignoreParents;
        rig.Button.interactable = button;

        Assert.Equal(clicked, rig.Button.Click());
        Assert.Equal(clicked ? 1 : 0, rig.Clicks);
    }

    [Fact]
    public void An_inactive_or_disabled_button_does_not_click()
    {
        using var t = new TestRuntime();
        var rig = new Rig();
        rig.Button.Enabled = false;
        Assert.False(rig.Button.Click());
        // Enabled again first, so that the inactive object alone must stop the next click.
        rig.Button.Enabled = true;
        rig.Button.SceneObject.SetActive(false);
        Assert.False(rig.Button.Click());
        Assert.Equal(0, rig.Clicks);
    }

    [Fact]
    public void Group_alphas_multiply_until_a_group_that_ignores_its_parents()
    {
        using var t = new TestRuntime();
        var rig = new Rig();
        rig.Outer.alpha = 0.5f;
        rig.Inner.alpha = 0.4f;
        // The image's own alpha counts too: 0.5 * 0.4 * 0.5 = 0.1. Without the outer group it is
        // 0.5 * 0.4 = 0.2.
        Assert.Equal(0.1f, rig.Image.DrawnAlpha, 5);

        rig.Inner.ignoreParentGroups = true;
        Assert.Equal(0.2f, rig.Image.DrawnAlpha, 5);

        // A disabled group drops out entirely: its alpha no longer counts, and neither does its
        // ignoreParentGroups. The outer group applies again, giving 0.5 * 0.5 = 0.25.
        rig.Inner.Enabled = false;
        Assert.Equal(0.25f, rig.Image.DrawnAlpha, 5);
    }

    [Theory]
    [InlineData(540f, 960f, true, true, true)]
    [InlineData(700f, 960f, true, true, false)]
    [InlineData(540f, 960f, false, true, false)]
    [InlineData(540f, 960f, true, false, false)]
    public void A_graphic_is_hit_inside_its_rectangle_unless_it_or_a_group_lets_pointers_through(
        float x, float y, bool raycastTarget, bool groupBlocks, bool hit)
    {
        using var t = new TestRuntime();
        var rig = new Rig();
        rig.Image.raycastTarget = raycastTarget;
        rig.Inner.blocksRaycasts = groupBlocks;
        Assert.Equal(hit, rig.Image.Raycast(new Vector2(x, y)));
    }

    [Fact]
    public void A_hidden_graphic_or_a_disabled_canvas_is_not_hit()
    {
        using var t = new TestRuntime();
        var rig = new Rig();
        // The groups and the image keep their settings, so the canvas alone turns the hit at the
        // centre into a miss.
        rig.Canvas.Enabled = false;
        Assert.False(rig.Image.Raycast(Centre));
        rig.Canvas.Enabled = true;
        rig.Image.SceneObject.SetActive(false);
        Assert.False(rig.Image.Raycast(Centre));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.1f, 1f)]
    public void An_image_fill_stays_within_zero_and_one(float set, float read)
    {
        using var t = new TestRuntime();
        // Values out of range are brought to the nearest bound and not refused: -0.5 reads back as
        // 0 and 1.1 as 1.
        var image = new SceneObject("image").AddComponent<Image>(i => i.fillAmount = set);
        Assert.Equal(read, image.fillAmount);
    }
}
