/*
 * Checks the life of a tween in the registry: delay, easing, completion, stopping, pausing and
 * failure. Each test makes a TestRuntime, starts tweens through its TweenRegistry and moves time
 * by stepping frames by hand. Steps of 0.25 seconds add up exactly in floating point, so a tween
 * ends on a known frame.
 */
using Plax.Engine.Core;
using Plax.Engine.Tweens;

namespace Plax.Engine.Tests.Tweens;

public class TweenRegistryTests
{
    /// <summary>
    /// Starts tweens from 0 to 10 and keeps the latest value and the completions under
    /// "object.name", for example "a.move".
    /// </summary>
    private sealed class Rig
    {
        public readonly TweenRegistry Tweens;
        public readonly SceneObject A = new("a");
        public readonly SceneObject B = new("b");
        public readonly List<string> Completed = new();
        public readonly Dictionary<string, float> Values = new();

        public Rig(Runtime runtime) => Tweens = runtime.Service<TweenRegistry>();

        public ValueTween Start(SceneObject target, string name, float duration = 1f, float delay = 0f, Func<float, float>? easing = null)
        {
            var key = target.Name + "." + name;
            var tween = new ValueTween(target, 0f, 10f, v => Values[key] = v)
            {
                Name = name,
                Duration = duration,
                Delay = delay,
                Easing = easing ?? (p => p),
            };
            // The handler is attached before the tween is handed to the registry, so no completion
            // can be missed.
            tween.Completed += () => Completed.Add(key);
            return Tweens.Start(tween);
        }
    }

    [Fact]
    public void A_tween_runs_its_eased_course_after_its_delay_and_completes_once()
    {
        using var t = new TestRuntime();
        var rig = new Rig(t.Runtime);
        rig.Start(rig.A, "move", duration: 1f, delay: 0.5f, easing: p => p * p);

        // One second has passed, half of it delay, so progress is 0.5 and the eased value is 0.5 *
        // 0.5 * 10 = 2.5.
        t.Runtime.StepFrames(4, 0.25f);
        Assert.Equal(2.5f, rig.Values["a.move"], 4);
        Assert.Empty(rig.Completed);

        t.Runtime.StepFrames(4, 0.25f);
        Assert.Equal(10f, rig.Values["a.move"], 4);
        Assert.Equal(["a.move"], rig.Completed);
        Assert.Empty(rig.Tweens.Running);
    }

    [Fact]
    public void Stopping_by_object_or_by_name_stops_only_those_tweens_and_they_never_complete()
    {
        using var t = new TestRuntime();
        var rig = new Rig(t.Runtime);
        rig.Start(rig.A, "move");
        rig.Start(rig.A, "fade");
        rig.Start(rig.B, "move");
        rig.Start(rig.B, "fade");
        t.Runtime.Step(0.25f);

        rig.Tweens.Stop(rig.A);
        rig.Tweens.Stop(rig.B, "fade");
        // Two more seconds would carry any running tween past its end, so the values still at 2.5
        // prove a stop.
        t.Runtime.StepFrames(8, 0.25f);

        Assert.Equal(["b.move"], rig.Completed);
        Assert.Equal(2.5f, rig.Values["a.move"], 4);
        Assert.Equal(2.5f, rig.Values["b.fade"], 4);
    }

    [Fact]
    public void A_tween_pauses_while_its_target_is_inactive_and_is_dropped_when_it_is_destroyed()
    {
        using var t = new TestRuntime();
        var rig = new Rig(t.Runtime);
        rig.Start(rig.A, "move");
        var gone = rig.Start(rig.B, "move");
        t.Runtime.Step(0.25f);

        rig.A.SetActive(false);
        rig.B.Destroy();
        t.Runtime.StepFrames(8, 0.25f);
        Assert.Equal(2.5f, rig.Values["a.move"], 4);
        Assert.True(gone.IsStopped);

        rig.A.SetActive(true);
        // The 0.25 seconds from before the pause and these 0.75 make up the full duration; the two
        // seconds spent inactive do not count.
        t.Runtime.StepFrames(3, 0.25f);
        Assert.Equal(["a.move"], rig.Completed);
    }

    [Fact]
    public void A_tween_whose_step_throws_is_logged_once_and_stopped()
    {
        using var t = new TestRuntime();
        var tweens = t.Runtime.Service<TweenRegistry>();
        var broken = tweens.Start(new ValueTween(new SceneObject("x"), 0f, 1f, _ => throw new InvalidOperationException("broken")));

        // The exception must not escape from the stepping, and a tween left running would log an
        // error in each of the three frames.
        t.Runtime.StepFrames(3, 0.1f);

        Assert.Single(t.Runtime.Logs.Errors);
        Assert.True(broken.IsStopped);
    }
}
