/*
 * Steps the runtime by chosen time spans and samples scale, colour or active state to check the
 * small interface widgets: button feedback, press scaling, pop-in, fading and the info dialog.
 * Each test puts a widget on an element in the middle of the canvas and moves time on through
 * Step, which also delivers the touches for that step. Since progress depends on the summed step
 * times, changing a step length changes the expected samples.
 */
using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Ui;
using Plax.Shell;
using Plax.Shell.Ui;
using Color = Plax.Engine.Math.Color;

namespace Plax.Tests.Shell.Ui;

public class WidgetTests : TouchUiTest
{
    private void Step(float dt, params Touch[] touches)
    {
        // Reported before the runtime steps, so widgets see the touches in the same step. A call
        // without touches reports an empty set.
        Runtime.Service<TouchScreen>().Report(touches);
        Runtime.Step(dt);
    }

    /// <summary>
    /// Centred on the canvas and 200 units wide and high, so a touch at Centre hits it, while one
    /// 300 units to the side falls outside its 100-unit half width.
    /// </summary>
    private RectTransform Element(string name) =>
        UiFactory.Rect(name, Canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 200f));

    private static readonly Vector2 Centre = new(540f, 960f);

    [Fact]
    public void A_menu_button_greys_and_grows_while_pressed_and_ends_white_at_scale_1_even_after_a_very_short_press()
    {
        var rect = Element("Button");
        var background = rect.SceneObject.AddComponent<Image>();
        // The icon covers the whole button, so it must not take the touch itself; the press has to
        // reach the button's own image beneath it.
        var icon = UiFactory.Stretched("Icon", rect).SceneObject.AddComponent<Image>(i => i.raycastTarget = false);
        rect.SceneObject.AddComponent<MenuButton>();
        Step(0.01f);
        var grey = new List<float>();

        Step(0.01f, Began(0, Centre));
        Step(0.01f, new Touch(0, Centre, TouchPhase.Stationary));
        grey.Add(icon.color.G);
        Assert.Equal(1.02f, rect.LocalScale.X, 4);
        Step(0.01f, Ended(0, Centre)); // lifted 20 ms after the press
        grey.Add(background.color.G);
        for (var i = 0; i < 3; i++)
        {
            Step(0.01f);
            grey.Add(icon.color.G);
        }

        // The grey keeps falling to 0.75 in the step of the release, then rises by 0.1 per step
        // and stops at 1. Samples alternate between icon and background, so both must follow the
        // same tint.
        Assert.Equal([0.9f, 0.75f, 0.85f, 0.95f, 1f], grey.Select(g => MathF.Round(g, 4)));
        Assert.Equal(Color.White, background.color);
        Assert.Equal(Vector3.One, rect.LocalScale);
    }

    [Fact]
    public void Press_scaling_eases_down_while_pressed_and_a_finger_dragged_off_the_element_releases_it()
    {
        var rect = Element("Pressable");
        rect.SceneObject.AddComponent<Image>();
        rect.SceneObject.AddComponent<AnimateOnClick>();
        Step(0.05f);
        var scales = new List<float>();

        Step(0.05f, Began(0, Centre));
        // Still 1: the step that brings the press only starts the easing, and progress shows from
        // the next step. The release behaves alike, which is why 0.95 appears twice in the
        // expected list.
        scales.Add(rect.LocalScale.X);
        Step(0.05f, new Touch(0, Centre, TouchPhase.Stationary));
        scales.Add(rect.LocalScale.X);
        Step(0.05f, new Touch(0, Centre, TouchPhase.Stationary));
        scales.Add(rect.LocalScale.X);
        Step(0.05f, Moved(0, Centre + new Vector2(300f, 0f))); // off the element: released
        scales.Add(rect.LocalScale.X);
        Step(0.05f, new Touch(0, Centre + new Vector2(300f, 0f), TouchPhase.Stationary));
        scales.Add(rect.LocalScale.X);
        Step(0.05f, Ended(0, Centre + new Vector2(300f, 0f)));
        scales.Add(rect.LocalScale.X);

        // Halfway through the easing: 1 - 0.05 * 0.875 = 0.95625. The release passes through the
        // same value on its way up, so it runs the press curve backwards instead of easing out
        // afresh from 0.95.
        var half = SystemManager.EaseOutCubic(1f, 0.95f, 0.5f);
        Assert.Equal([1f, half, 0.95f, 0.95f, half, 1f], scales.Select(s => MathF.Round(s, 5)).ToArray(), new RoundedComparer());
    }

    [Fact]
    public void Press_scaling_with_no_time_shows_the_press_at_once_and_warns_once()
    {
        var rect = Element("Pressable");
        rect.SceneObject.AddComponent<Image>();
        rect.SceneObject.AddComponent<AnimateOnClick>(a => a.animTime = 0f);
        Step(0.05f, Began(0, Centre));
        Assert.Equal(0.95f, rect.LocalScale.X, 5);
        Step(0.05f, Ended(0, Centre));
        Step(0.05f);
        Assert.Equal(Vector3.One, rect.LocalScale);
        // Press and release both run without time, yet only one warning may be logged.
        Assert.Single(Logs.Warnings);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)] // no time to pop: shown at once after the delay, with one warning
    public void A_pop_in_waits_for_its_delay_overshoots_and_settles_on_its_own_scale_each_time_it_is_enabled(float scaleTime)
    {
        var rect = Element("Popup");
        // A scale other than 1 shows that the pop ends on the element's own scale. The second
        // round also fails if the widget takes the zero it sets while waiting as its new target.
        rect.LocalScale = new Vector3(2f, 2f, 1f);
        rect.SceneObject.AddComponent<PopUIElement>(p =>
        {
            p.scaleDelay = 0.2f;
            p.scaleTime = scaleTime;
        });

        for (var round = 0; round < 2; round++)
        {
            var trace = new List<float>();
            // Sixteen steps of 0.05 make 0.8 seconds, enough for the 0.2 delay and the 0.5 pop.
            // Samples are taken before stepping, so the first four, at 0 to 0.15 seconds, fall
            // within the delay.
            for (var i = 0; i < 16; i++)
            {
                trace.Add(rect.LocalScale.X);
                Step(0.05f);
            }
            Assert.All(trace.Take(4), s => Assert.Equal(0f, s));
            Assert.Equal(new Vector3(2f, 2f, 1f), rect.LocalScale);
            if (scaleTime > 0f) Assert.True(trace.Max() > 2f);
            // Disabling and enabling starts the pop again for the next round; the warning count
            // after the loop covers both rounds.
            rect.SceneObject.SetActive(false);
            rect.SceneObject.SetActive(true);
        }
        Assert.Equal(scaleTime > 0f ? 0 : 1, Logs.Warnings.Count);
    }

    [Fact]
    public void A_fader_fades_in_when_enabled_and_fades_out_from_full_opacity_right_after_a_fade_in()
    {
        var image = Element("Picture").SceneObject.AddComponent<Image>(i => i.color = new Color(0.5f, 0.25f, 1f, 1f));
        var fader = image.SceneObject.AddComponent<SpriteFader>();
        Assert.Equal(0f, image.color.A);
        Step(0.05f);
        Assert.Equal(0.5f, image.color.A, 4);
        Step(0.05f);
        Assert.Equal(1f, image.color.A);

        // No step runs between the two calls, so the fade-out has to begin from full opacity and
        // not from the zero at which a fade-in starts.
        fader.FadeIn();
        fader.FadeOut();
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), image.color);
        // A quarter of the 0.1 second fade, hence 0.25 in the easing call below.
        Step(0.025f);
        Assert.Equal(1f - SystemManager.EaseInOutCubic(0f, 1f, 0.25f), image.color.A, 4);
        Step(0.075f);
        Assert.Equal(0f, image.color.A);
        Step(0.1f);
        Assert.Equal(0f, image.color.A);
    }

    [Fact]
    public void An_info_dialog_shows_one_page_from_nothing_with_its_pop_state_and_hides()
    {
        var controller = new AnimatorController("dialog");
        var layer = controller.AddLayer("Base");
        layer.AddState("Idle");
        layer.AddState("Pop", length: 0.3f);
        var rect = Element("Dialog");
        // The pages are children of the dialog, created before its component is added.
        // DisplayInstruction picks among them by zero-based index: 1 shows the second.
        var pages = Enumerable.Range(0, 3).Select(i => new SceneObject("Page" + i, rect)).ToArray();
        var animator = rect.SceneObject.AddComponent<Animator>(a => a.controller = controller);
        var dialog = rect.SceneObject.AddComponent<InfoDialog>();
        rect.SceneObject.SetActive(false);

        dialog.DisplayInstruction(1);
        Assert.True(rect.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, rect.LocalScale);
        Assert.Equal([false, true, false], pages.Select(p => p.ActiveSelf));
        Step(0.1f);
        // 0.1 seconds is well inside the 0.3 second state, so the animator must still be in it.
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Pop"));

        dialog.DisplayInstruction(2);
        Assert.Equal([false, false, true], pages.Select(p => p.ActiveSelf));
        dialog.Hide();
        Assert.False(rect.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, rect.LocalScale);
    }

    private sealed class RoundedComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Two floats within the tolerance count as equal, and equal values must share a hash code;
        /// a constant is a simple way to keep that rule.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}
