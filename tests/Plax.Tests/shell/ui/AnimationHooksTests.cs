/*
 * Checks the components that work on an animator: state hooks that report an entry or remove the
 * animator, forced and delayed starts, and clip events that run action lists. All but the
 * clip-event test build a two-state controller with Controller, put it on an object with Figure
 * and step the runtime by 0.1 s. The scale doubles as a clock: in Start it is 0.5 plus the seconds
 * played, and 3 means that End was reached. The frame counts are therefore tied to the one-second
 * clips.
 */
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Shell.Ui;
using Plax.Engine.Ui;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Shell.Ui;

public class AnimationHooksTests : ModuleTest
{
    /// <summary>"Start" grows the object's scale from 0.5 to 1.5 over one second, then "End" holds it at 3.</summary>
    private static AnimatorController Controller(StateMachineHook? onStart = null, StateMachineHook? onEnd = null)
    {
        var c = new AnimatorController("hooks");
        var layer = c.AddLayer("Base");
        var start = layer.AddState("Start", new AnimationClip("grow", 1f).SetCurve("", "localScale.x", AnimationCurve.Linear(0f, 0.5f, 1f, 1.5f)));
        start.AddTransition("End").AtExitTime();
        // The curve is flat at 3, a value Start's curve does not reach, so the scale alone tells
        // which state was applied.
        var end = layer.AddState("End", new AnimationClip("hold", 1f, loop: true).SetCurve("", "localScale.x", AnimationCurve.Linear(0f, 3f, 1f, 3f)));
        if (onStart is not null) start.Hooks.Add(onStart);
        if (onEnd is not null) end.Hooks.Add(onEnd);
        return c;
    }

    private static Animator Figure(AnimatorController controller, Action<SceneObject>? more = null)
    {
        var obj = new SceneObject("figure");
        // Hooks are held back until the block ends, so the animator has its controller and the
        // components added by the callback are in place before they start.
        using (obj.Runtime.DeferHooks())
        {
            obj.AddComponent<Animator>(a => a.controller = controller);
            more?.Invoke(obj);
        }
        return obj.GetComponent<Animator>()!;
    }

    [Theory]
    [InlineData("", "entered Start on 0")]
    [InlineData("Head_Touches", "emulated Head_Touches on 0")]
    public void A_state_hook_reports_under_its_own_name_or_only_under_the_emulated_one(string emulated, string report)
    {
        var reports = new List<string>();
        var ownerOf = new List<Animator>();
        // Both events are static, so one listener hears the two figures; the animator passed along
        // is what tells them apart.
        AnimatorStateMachineBehaviour.EventStateEntered += (a, info, layer) =>
        {
            reports.Add($"entered {info.Name} on {layer}");
            ownerOf.Add(a);
        };
        AnimatorStateMachineBehaviour.EventEmulatedStateEntered += (a, name, layer) =>
        {
            reports.Add($"emulated {name} on {layer}");
            ownerOf.Add(a);
        };
        var hook = new AnimatorStateMachineBehaviour { emulatedStateName = emulated };
        // Both figures run on this one controller, and so on the same hook instance.
        var controller = Controller(onStart: hook);
        var first = Figure(controller);
        var second = Figure(controller);

        Runtime.Step(0.1f);

        // One report per figure also shows that the other event stayed silent, since both
        // listeners write to this list.
        Assert.Equal(new[] { report, report }, reports);
        Assert.Equal(new[] { first, second }, ownerOf);
    }

    [Fact]
    public void Without_listeners_a_state_entry_reports_nothing_and_fails_nothing()
    {
        Figure(Controller(onStart: new AnimatorStateMachineBehaviour(), onEnd: new AnimatorStateMachineBehaviour { emulatedStateName = "x" }));
        // 1.5 s carries the figure past the one-second Start clip, so both hooks are entered.
        Runtime.StepFrames(15, 0.1f);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Reaching_a_turn_off_state_removes_the_animator_and_leaves_the_object_in_that_pose()
    {
        var animator = Figure(Controller(onEnd: new AnimatorTurnOffOnEnter()));
        var figure = animator.SceneObject;

        // 0.9 s is still inside Start; the tenth frame reaches the exit time at 1 s.
        Runtime.StepFrames(9, 0.1f);
        Assert.False(animator.IsDestroyed);
        Runtime.Step(0.1f);

        Assert.True(animator.IsDestroyed);
        Assert.False(figure.IsDestroyed);
        // End's 3, not Start's 1.5, shows that the new pose was applied before the animator went.
        Assert.Equal(3f, figure.Transform.LocalScale.X);
        Runtime.StepFrames(5, 0.1f);
        Assert.Equal(3f, figure.Transform.LocalScale.X);
    }

    [Fact]
    public void A_forced_animator_shows_its_first_pose_before_the_first_frame_and_enters_it_once()
    {
        var entries = new List<string>();
        var animator = Figure(Controller(), obj => obj.AddComponent<AnimatorForce>());
        // The listener is added after Figure has returned, so an entry made during the forced
        // start is not heard. The list staying empty below means that no second entry follows.
        animator.StateEntered += (_, info, _) => entries.Add(info.Name);

        Assert.Equal(0.5f, animator.Transform.LocalScale.X);
        Assert.Equal("Start", animator.GetCurrentStateInfo(0).Name);

        Runtime.StepFrames(3, 0.1f);
        Assert.Empty(entries);
        // 0.5 plus three frames of 0.1 s: the forced pose used up no clip time.
        Assert.Equal(0.8f, animator.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void A_delayed_animator_starts_after_its_delay_and_again_from_the_start_when_re_enabled()
    {
        var animator = Figure(Controller(), obj => obj.AddComponent<DelayAnimator>(d => d.animationStartDelay = 1f));
        var figure = animator.SceneObject;
        var delay = figure.GetComponent<DelayAnimator>()!;
        Assert.False(animator.Enabled);

        Runtime.StepFrames(9, 0.1f);
        Assert.False(animator.Enabled);
        Runtime.StepFrames(8, 0.1f);
        Assert.True(animator.Enabled);
        Assert.Equal("Start", animator.GetCurrentStateInfo(0).Name);
        // The tenth frame enables the animator and already plays 0.1 s, so frames 10 to 17 make
        // 0.8.
        Assert.Equal(0.8f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);

        // Switched off and on within the delay: the first start is dropped and the wait begins again.
        figure.SetActive(false);
        figure.SetActive(true);
        Runtime.StepFrames(5, 0.1f);
        delay.Enabled = false;
        delay.Enabled = true;
        // 5 and 9 frames make 1.4 s since the object came back, longer than the delay. The
        // animator is still off because the switch after the fifth frame restarted the wait.
        Runtime.StepFrames(9, 0.1f);
        Assert.False(animator.Enabled);

        Runtime.Step(0.1f);
        Assert.True(animator.Enabled);
        // 0.1 is the enabling frame alone, so the earlier 0.8 is not carried on. Tuples compare
        // exactly, hence the rounding.
        Assert.Equal(("Start", 0.1f), (animator.GetCurrentStateInfo(0).Name, MathF.Round(animator.GetCurrentStateInfo(0).NormalizedTime, 3)));
    }

    /// <summary>Notes the calls an animation event list makes.</summary>
    private sealed class Door : Behaviour
    {
        public readonly List<string> Calls = new();

        public void Open() => Calls.Add("open");

        public void Sound() => Calls.Add("sound");
    }

    /// <summary>
    /// There are two action lists, at 0 and 1, so 2 is the first index past the end and -1 the one
    /// before the start.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "open", "sound" }, false)]
    [InlineData(1, new[] { "sound" }, false)]
    [InlineData(2, new string[0], true)]
    [InlineData(-1, new string[0], true)]
    public void A_clip_event_runs_the_action_list_of_its_index_in_order_and_an_index_outside_only_warns(int id, string[] calls, bool warned)
    {
        var door = new SceneObject("door").AddComponent<Door>();
        var clip = new AnimationClip("open", 1f).AddEvent(0.5f, nameof(AnimationEvent.CallEvent), id);
        var c = new AnimatorController("door");
        c.AddLayer("Base").AddState("Open", clip);
        Figure(c, obj => obj.AddComponent<AnimationEvent>(e =>
        {
            e.events.Add(new SceneEvent { calls = { new SceneEventCall(door, nameof(Door.Open)), new SceneEventCall(door, nameof(Door.Sound)) } });
            e.events.Add(new SceneEvent { calls = { new SceneEventCall(door, nameof(Door.Sound)) } });
        }));

        // 0.6 s passes the clip event at 0.5 s once.
        Runtime.StepFrames(6, 0.1f);

        Assert.Equal(calls, door.Calls);
        Assert.Equal(warned ? new[] { "The animation events does not contain an event with id: " + id } : Array.Empty<string>(), Logs.Warnings);
    }
}
