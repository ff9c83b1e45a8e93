/*
 * Checks the animator's state machine: default states, transitions by bool and trigger, Play,
 * resets and hooks shared between animators. Controller builds one two-layer machine used
 * throughout, and Make puts it on a new object and lists each state entered. Changes to parameters
 * and calls to Play take effect when the runtime steps or Update is called, so the tests act
 * first, then step, then read the state. Each test has a runtime of its own, which must exist
 * before Make creates the scene object.
 */
using Plax.Engine.Animation;
using Plax.Engine.Core;

namespace Plax.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Notes the animator along with the state, since one hook object hangs on states in both
    /// layers and may serve several animators.
    /// </summary>
    private sealed class RecordingHook : StateMachineHook
    {
        public readonly List<(Animator Animator, string State, int Layer)> Entered = new();

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
            Entered.Add((animator, stateInfo.Name, layerIndex));
    }

    /// <summary>Idle → Run on the bool "Running", back when it is cleared; Jump from any state on the trigger "Jump"; a second layer "Face".</summary>
    private static AnimatorController Controller(RecordingHook hook)
    {
        var c = new AnimatorController("test");
        c.AddParameter("Running", AnimatorParameterType.Bool);
        c.AddParameter("Jump", AnimatorParameterType.Trigger);
        c.AddParameter("Unused", AnimatorParameterType.Trigger);
        var body = c.AddLayer("Body");
        body.AddState("Idle", length: 2f).AddTransition("Run").When("Running");
        // At half a second long and speed 2, Run gains 4 of normalized time per second, so 0.1 s
        // counts as 0.4.
        var run = body.AddState("Run", length: 0.5f);
        run.AddTransition("Idle").When("Running", AnimatorConditionMode.IfNot);
        run.Speed = 2f;
        body.AddState("Jump").Hooks.Add(hook);
        body.AddAnyStateTransition("Jump").When("Jump");
        var face = c.AddLayer("Face");
        // Blink is added first, but the default is named as Smile below. Body names none and so
        // starts in Idle, its first state.
        face.AddState("Blink");
        face.AddState("Smile").Hooks.Add(hook);
        face.DefaultStateName = "Smile";
        return c;
    }

    private static (Animator Animator, List<(string State, int Layer)> Entered) Make(AnimatorController controller)
    {
        var entered = new List<(string, int)>();
        var animator = new SceneObject("figure").AddComponent<Animator>(a => a.controller = controller);
        // Subscribing after the component is added is early enough, because default states are
        // entered at the first step and not on creation.
        animator.StateEntered += (a, info, layer) => entered.Add((info.Name, layer));
        return (animator, entered);
    }

    [Fact]
    public void The_first_step_enters_each_layers_default_state_and_time_runs_at_state_speed()
    {
        using var t = new TestRuntime();
        var hook = new RecordingHook();
        var (animator, entered) = Make(Controller(hook));

        // Idle is 2 s long, so 0.5 s of it reads 0.25.
        t.Runtime.Step(0.5f);

        Assert.Equal(new[] { ("Idle", 0), ("Smile", 1) }, entered);
        Assert.Equal([(animator, "Smile", 1)], hook.Entered);
        Assert.Equal(0.25f, animator.GetCurrentStateInfo(0).NormalizedTime, 5);
        Assert.True(animator.GetCurrentStateInfo(1).IsName("Face.Smile"));

        animator.SetBool("Running", true);
        // The transition is taken before time is advanced: the whole 0.1 s is spent in Run and
        // reads 0.4.
        t.Runtime.Step(0.1f);
        Assert.Equal("Run", animator.GetCurrentStateInfo(0).Name);
        Assert.Equal(0.4f, animator.GetCurrentStateInfo(0).NormalizedTime, 5);

        animator.SetBool("Running", false);
        t.Runtime.Step(0.1f);
        Assert.Equal("Idle", animator.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_it_fires_and_an_unused_one_stays_set()
    {
        using var t = new TestRuntime();
        var (animator, entered) = Make(Controller(new RecordingHook()));
        t.Runtime.Step(0.1f);

        animator.SetTrigger("Jump");
        animator.SetTrigger("Unused");
        t.Runtime.Step(0.1f);
        // A further step gives a trigger that was still set the chance to fire again; the single
        // entry below shows that it did not.
        t.Runtime.Step(0.1f);

        Assert.Equal("Jump", animator.GetCurrentStateInfo(0).Name);
        Assert.Single(entered, e => e.State == "Jump");
        Assert.False(animator.IsTriggerSet("Jump"));
        Assert.True(animator.IsTriggerSet("Unused"));
    }

    [Fact]
    public void Play_moves_to_a_named_state_at_the_next_step_and_carries_on_when_already_there()
    {
        using var t = new TestRuntime();
        var (animator, entered) = Make(Controller(new RecordingHook()));
        t.Runtime.Step(0.1f);

        // With no layer given, the state is found by its name in the second layer. The call only
        // asks for the move, so Smile is still current until the next step.
        animator.Play("Blink");
        Assert.Equal("Smile", animator.GetCurrentStateInfo(1).Name);
        t.Runtime.Step(0.1f);
        Assert.Equal("Blink", animator.GetCurrentStateInfo(1).Name);

        // A given start time applies even though Idle is already playing. The update of zero time
        // carries out the request without adding to the 0.5.
        animator.Play("Idle", 0, 0.5f);
        animator.Update(0f);
        Assert.Equal(0.5f, animator.GetCurrentStateInfo(0).NormalizedTime, 5);

        var before = entered.Count;
        // Without a start time, asking for the state already playing changes nothing: no new entry
        // and no jump back to 0.
        animator.Play("Idle");
        animator.Update(0f);
        Assert.Equal(before, entered.Count);
        Assert.Equal(0.5f, animator.GetCurrentStateInfo(0).NormalizedTime, 5);
    }

    /// <summary>
    /// The trigger case names a parameter that does exist but is a bool, so a wrong type is treated
    /// like an unknown name. Each case gives one warning and leaves the animator in Idle.
    /// </summary>
    [Theory]
    [InlineData("play")]
    [InlineData("trigger")]
    [InlineData("bool")]
    public void Unknown_states_and_parameters_are_warnings(string what)
    {
        using var t = new TestRuntime();
        var (animator, _) = Make(Controller(new RecordingHook()));
        switch (what)
        {
            case "play": animator.Play("Nowhere"); break;
            case "trigger": animator.SetTrigger("Running"); break;
            default: animator.SetBool("Missing", true); break;
        }
        t.Runtime.Step(0.1f);
        Assert.Single(t.Runtime.Logs.Warnings);
        Assert.Empty(t.Runtime.Logs.Errors);
        Assert.Equal("Idle", animator.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void Enabling_again_starts_from_the_default_states_and_parameter_values()
    {
        using var t = new TestRuntime();
        var (animator, entered) = Make(Controller(new RecordingHook()));
        animator.SetBool("Running", true);
        // The first frame enters Idle and the second takes the transition to Run.
        t.Runtime.StepFrames(2, 0.1f);
        Assert.Equal("Run", animator.GetCurrentStateInfo(0).Name);

        // Deactivating the object drops the states and the parameters. Running is false again
        // afterwards, so the animator enters Idle a second time and stays there.
        animator.SceneObject.SetActive(false);
        t.Runtime.Step(0.1f);
        animator.SceneObject.SetActive(true);
        t.Runtime.Step(0.1f);

        Assert.Equal("Idle", animator.GetCurrentStateInfo(0).Name);
        Assert.False(animator.GetBool("Running"));
        Assert.Equal(2, entered.Count(e => e.State == "Idle"));
    }

    [Theory]
    [InlineData("component", true)] // a pause: the component off and on again
    [InlineData("object", false)]
    [InlineData("component, then object", false)] // the object went inactive while the component was off
    public void Disabling_the_component_pauses_playback_and_deactivating_the_object_starts_over(string what, bool keeps)
    {
        using var t = new TestRuntime();
        var (animator, entered) = Make(Controller(new RecordingHook()));
        animator.SetBool("Running", true);
        t.Runtime.StepFrames(2, 0.1f); // Idle, then Run for 0.1 s at speed 2: 0.4 of its length
        var before = animator.GetCurrentStateInfo(0);

        // The case's text drives the steps: one that starts with "component" switches the
        // component off, and one that ends with "object" deactivates the object, so the last case
        // does both.
        if (what.StartsWith("component")) animator.Enabled = false;
        if (what.EndsWith("object")) animator.SceneObject.SetActive(false);
        t.Runtime.StepFrames(5, 0.1f);
        // The object comes back before the component does, so in the last case the component is
        // still off when its object turns active, and the restart must not be missed.
        if (what.EndsWith("object")) animator.SceneObject.SetActive(true);
        animator.Enabled = true;
        t.Runtime.Step(0.05f);

        var after = animator.GetCurrentStateInfo(0);
        if (keeps)
        {
            Assert.Equal("Run", after.Name);
            // Only the last step of 0.05 s counts: at speed 2 over a length of 0.5 s it adds 0.2.
            // The five frames while paused would have added 2 more.
            Assert.Equal(before.NormalizedTime + 0.2f, after.NormalizedTime, 4);
            Assert.True(animator.GetBool("Running"));
            Assert.Single(entered, e => e.State == "Idle");
        }
        else
        {
            Assert.Equal("Idle", after.Name);
            Assert.False(animator.GetBool("Running"));
            Assert.Equal(2, entered.Count(e => e.State == "Idle"));
        }
    }

    [Fact]
    public void One_hook_serves_every_animator_of_its_controller_and_names_the_animator()
    {
        using var t = new TestRuntime();
        var hook = new RecordingHook();
        var controller = Controller(hook);
        var (first, _) = Make(controller);
        var (second, _) = Make(controller);
        t.Runtime.Step(0.1f);

        second.SetTrigger("Jump");
        t.Runtime.Step(0.1f);

        // Both animators enter Smile in the first step, in the order they were made, and then only
        // the second jumps. Parameters belong to the animator and not to the shared controller, so
        // the first stays in Idle.
        Assert.Equal(new[] { first, second, second }, hook.Entered.Select(e => e.Animator));
        Assert.Equal(new[] { "Smile", "Smile", "Jump" }, hook.Entered.Select(e => e.State));
        Assert.Equal("Idle", first.GetCurrentStateInfo(0).Name);
    }
}
