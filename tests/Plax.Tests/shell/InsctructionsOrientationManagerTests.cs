/*
 * Checks that the instructions panel is laid out for the phone's orientation when enabled, and
 * that a later change of orientation must hold for one second before the panel plays Unpop, is
 * hidden a quarter of a second later and comes back in the new layout. MakePanel builds the panel
 * with an animator and a hide counter, which fill _states and _hides for the tests to read. Frames
 * are counted exactly, so the order of Roll and Step decides which frame first sees a change.
 */
using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Math;
using Plax.Engine.Ui;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Shell;

public class InsctructionsOrientationManagerTests : ModuleTest
{
    // Sixteenths of a second add up exactly, so the one-second wait ends on a known frame, and several
    // frames pass while the quarter-second hide is pending.
    private const float Dt = 1f / 16;
    private const float OriginalY = -200f;

    private readonly List<string> _states = new();
    private int _hides;

    private sealed class HideCounter : Behaviour
    {
        public Action? Hidden;
        /// <summary>
        /// Runs when the panel is deactivated, which makes each hide countable even though the
        /// panel is active again by the time a test looks.
        /// </summary>
        protected internal override void OnDisable() => Hidden?.Invoke();
    }

    /// <summary>
    /// The SystemManager is created before any test makes a panel.
    /// </summary>
    public InsctructionsOrientationManagerTests() => new SceneObject("SystemManager").AddComponent<SystemManager>();

    private RectTransform MakePanel()
    {
        var controller = new AnimatorController("instructions");
        var layer = controller.AddLayer("Base");
        layer.AddState("Pop");
        layer.AddState("Unpop");
        var canvas = UiFactory.Canvas("Canvas");
        // Hooks are held back until the block ends, so the animator, its listener and the counter
        // are in place before the manager starts. They have run when the caller gets the panel,
        // which is why a test can read the layout without another step.
        using (Runtime.DeferHooks())
        {
            var rect = UiFactory.Rect("Instructions", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(0, OriginalY), new Vector2(600, 300));
            var animator = rect.SceneObject.AddComponent<Animator>(a => a.controller = controller);
            animator.StateEntered += (_, state, _) => _states.Add(state.Name);
            rect.SceneObject.AddComponent<HideCounter>(h => h.Hidden = () => _hides++);
            rect.SceneObject.AddComponent<InsctructionsOrientationManager>();
            return rect;
        }
    }

    private void Roll(float degrees) => Runtime.Service<Gyroscope>().ReportAttitude(Gyroscope.UprightAttitude(degrees));

    private static (float Angle, Vector2 Anchor, Vector2 Position) LayoutOf(RectTransform rect)
    {
        // The panel must hang from a single anchor point, so one anchor can stand for both in the
        // result.
        Assert.Equal(rect.anchorMin, rect.anchorMax);
        return (Mathf.DeltaAngle(0, rect.LocalEulerAngles.Z), rect.anchorMin, rect.anchoredPosition);
    }

    [Theory]
    [InlineData(0f, 0f, 0.5f, 1f, 0f, OriginalY)]
    [InlineData(90f, -90f, 1f, 0.5f, OriginalY, 0f)]
    [InlineData(180f, 180f, 0.5f, 0f, 0f, -2 * OriginalY)] // twice the distance, not the mirror
    [InlineData(270f, 90f, 0f, 0.5f, -OriginalY, 0f)]
    public void An_enabled_panel_is_laid_out_for_the_orientation(float roll, float angle, float ax, float ay, float px, float py)
    {
        Roll(roll);
        Runtime.Step(Dt);
        var panel = MakePanel();

        var (a, anchor, position) = LayoutOf(panel);
        // Compared by size because 180 and -180 are the same half turn; the test of a held
        // orientation checks -90 with its sign.
        Assert.Equal(MathF.Abs(angle), MathF.Abs(a), 3);
        Assert.Equal(new Vector2(ax, ay), anchor);
        Assert.Equal(new Vector2(px, py), position);
    }

    [Fact]
    public void An_orientation_held_for_a_second_pops_the_panel_out_once_and_lays_it_out_again()
    {
        var panel = MakePanel();
        Runtime.Step(Dt);
        Roll(90);
        // The first of these frames notices the change and the other 15 count towards the wait,
        // which leaves it one sixteenth short.
        Runtime.StepFrames(16, Dt); // seen, then held for fifteen sixteenths of a second
        Assert.DoesNotContain("Unpop", _states);
        Assert.Equal(new Vector2(0.5f, 1f), panel.anchorMin);

        Runtime.Step(Dt); // one second
        Assert.Equal("Unpop", _states[^1]);
        // The hide needs four frames at this step; sixteen leave room for it and for the new
        // layout.
        Runtime.StepFrames(16, Dt);

        Assert.Equal(1, _hides);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal((-90f, new Vector2(1f, 0.5f), new Vector2(OriginalY, 0f)), LayoutOf(panel));
    }

    [Fact]
    public void A_flicker_back_within_the_second_leaves_the_panel_alone()
    {
        var panel = MakePanel();
        Runtime.Step(Dt);
        Roll(90);
        // Only eleven sixteenths have been held when the phone goes back; the 40 frames that
        // follow are two and a half seconds, enough for a wait that was not cancelled to show.
        Runtime.StepFrames(12, Dt);
        Roll(0);
        Runtime.StepFrames(40, Dt);

        Assert.DoesNotContain("Unpop", _states);
        Assert.Equal(0, _hides);
        Assert.Equal(new Vector2(0.5f, 1f), panel.anchorMin);
    }

    [Fact]
    public void A_new_candidate_within_the_second_restarts_the_wait()
    {
        var panel = MakePanel();
        Runtime.Step(Dt);
        Roll(90);
        Runtime.StepFrames(8, Dt);
        Roll(180);
        Runtime.StepFrames(16, Dt); // well past a second after the first change, just short of one after the second
        Assert.DoesNotContain("Unpop", _states);

        Runtime.Step(Dt);
        Assert.Equal("Unpop", _states[^1]);
        Runtime.StepFrames(16, Dt);
        Assert.Equal(new Vector2(0.5f, 0f), panel.anchorMin);
        Assert.Equal(1, _hides);
    }

    [Fact]
    public void A_panel_gone_before_its_delayed_hide_is_left_alone()
    {
        var panel = MakePanel();
        Runtime.Step(Dt);
        Roll(90);
        // Seventeen frames reach Unpop with the hide still pending, so the panel is destroyed
        // inside that gap.
        Runtime.StepFrames(17, Dt);
        Assert.Equal("Unpop", _states[^1]);

        panel.SceneObject.Destroy();
        Runtime.StepFrames(16, Dt);

        // Still being active shows that the delayed hide did not touch the destroyed object.
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Empty(Logs.Errors);
    }
}
