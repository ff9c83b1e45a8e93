/*
 * Checks what an animator does with its clips: sending events, leaving states by exit time or
 * parameter, cross-fading, layering poses and restarting on a new controller. Most tests build a
 * controller, pass it to Make, which puts it on a figure with a Head child and an event receiver,
 * and then step frames of a fixed length. Results are read from the frame numbers noted by the
 * receiver, from the current state's normalized time and from the pose of the transforms.
 * Normalized time is time divided by clip length and is not wrapped, so a looping clip can read
 * 1.4.
 */
using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Core;

namespace Plax.Engine.Tests.Animation;

public class AnimatorClipTests : IDisposable
{
    private readonly TestRuntime _t = new();

    /// <summary>Receives clip events by name and notes the frame each arrived in.</summary>
    private sealed class EventReceiver : Behaviour
    {
        public readonly List<string> Calls = new();

        /// <summary>
        /// The number after the @ is the frame in which the event arrived, which lets a test
        /// compare timing as well as order.
        /// </summary>
        public void Hit(int n) => Calls.Add($"Hit {n} @{Runtime.Time.FrameCount}");

        public void Done() => Calls.Add($"Done @{Runtime.Time.FrameCount}");
    }

    private sealed class EnterCounter : StateMachineHook
    {
        public readonly List<string> Entered = new();

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Entered.Add(stateInfo.Name);
    }

    private Runtime Runtime => _t.Runtime;

    /// <summary>
    /// Two keys of the same value, at the start and the end, hold the property still, so a pose
    /// read from it depends only on weights and not on time.
    /// </summary>
    private static AnimationClip Constant(string name, float length, string path, string property, float value, bool loop = false) =>
        new AnimationClip(name, length, loop).SetCurve(path, property, new AnimationCurve((0f, value), (length, value)));

    private static (Animator Animator, EventReceiver Receiver) Make(AnimatorController controller)
    {
        // The receiver sits on the animator's own object, where clip events are delivered, and the
        // Head child is there for curves whose path names it.
        var obj = new SceneObject("figure");
        new SceneObject("Head", obj.Transform);
        var receiver = obj.AddComponent<EventReceiver>();
        return (obj.AddComponent<Animator>(a => a.controller = controller), receiver);
    }

    private static AnimatorController OneState(AnimationClip clip)
    {
        var c = new AnimatorController("one");
        c.AddLayer("Base").AddState("Play", clip);
        return c;
    }

    /// <summary>
    /// A frame sends the events from its start time up to, but not including, its end time. At
    /// speed 1 frame 2 covers 0.125 to 0.25 s, so the event at 0.25 waits for frame 3; at speed 2
    /// frame 2 covers 0.25 to 0.5 s and sends it. After the loop the event at 0 comes again, in
    /// frame 9 or frame 5.
    /// </summary>
    [Theory]
    [InlineData(1f, 12, new[] { "Hit 0 @1", "Hit 1 @3", "Done @5", "Hit 2 @7", "Hit 0 @9", "Hit 1 @11" })]
    [InlineData(2f, 7, new[] { "Hit 0 @1", "Hit 1 @2", "Done @3", "Hit 2 @4", "Hit 0 @5", "Hit 1 @6", "Done @7" })]
    public void Clip_events_reach_the_animators_object_by_name_with_their_int_in_the_frame_playback_passes_them(float speed, int frames, string[] calls)
    {
        // The events are added out of time order on purpose of the check: Done at 0.5 must still
        // arrive before Hit 2 at 0.75.
        var clip = new AnimationClip("Juggle", 1f, loop: true).AddEvent(0f, "Hit").AddEvent(0.25f, "Hit", 1).AddEvent(0.75f, "Hit", 2).AddEvent(0.5f, "Done");
        var (animator, receiver) = Make(OneState(clip));
        animator.speed = speed;

        // Steps of 0.125 s add up exactly in binary floating point, so events on a frame boundary
        // do not shift by rounding.
        Runtime.StepFrames(frames, 0.125f);

        Assert.Equal(calls, receiver.Calls);
        Assert.Empty(Runtime.Logs.Errors);
    }

    [Fact]
    public void A_clip_that_does_not_loop_sends_its_events_once_and_an_event_nobody_receives_is_an_error()
    {
        // One event lies at the very end of the clip and must still be sent, in frame 6, which
        // starts at 0.5 s. The other names a method that no component on the object has.
        var clip = new AnimationClip("Open", 0.5f).AddEvent(0.5f, "Done").AddEvent(0.2f, "Missing");
        var (animator, receiver) = Make(OneState(clip));

        Runtime.StepFrames(20, 0.1f);

        Assert.Equal(new[] { "Done @6" }, receiver.Calls);
        Assert.Single(Runtime.Logs.Errors, e => e.Contains("Missing"));
        // Time goes on counting past the end: 20 frames of 0.1 s over a length of 0.5 s give 4,
        // though the clip has played only once.
        Assert.Equal(4f, animator.GetCurrentStateInfo(0).NormalizedTime, 3);
    }

    /// <summary>
    /// Four frames of 0.3 s make 1.2 s, so A ends and B starts with the 0.2 s left over. Four
    /// frames of 0.25 s land exactly on the end, which already counts as reached, and B starts at
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 3, "A", 0.9f)]
    [InlineData(0.3f, 4, "B", 0.2f)]
    [InlineData(0.25f, 4, "B", 0f)]
    [InlineData(0.6f, 2, "B", 0.2f)]
    public void An_exit_time_transition_leaves_at_the_end_and_carries_the_time_past_it(float frameTime, int frames, string state, float normalized)
    {
        var c = new AnimatorController("exit");
        var layer = c.AddLayer("Base");
        layer.AddState("A", new AnimationClip("a", 1f)).AddTransition("B").AtExitTime();
        layer.AddState("B", new AnimationClip("b", 1f, loop: true));
        var (animator, _) = Make(c);

        Runtime.StepFrames(frames, frameTime);

        var info = animator.GetCurrentStateInfo(0);
        Assert.Equal(state, info.Name);
        Assert.Equal(normalized, info.NormalizedTime, 3);
    }

    [Fact]
    public void A_trigger_set_after_a_loops_exit_time_waits_for_the_next_loop()
    {
        var hook = new EnterCounter();
        var c = new AnimatorController("loop");
        c.AddParameter("Go", AnimatorParameterType.Trigger);
        var layer = c.AddLayer("Base");
        layer.AddState("A", new AnimationClip("a", 1f, loop: true)).AddTransition("B").AtExitTime(0.5f).When("Go");
        layer.AddState("B", new AnimationClip("b", 1f)).Hooks.Add(hook);
        var (animator, _) = Make(c);
        // After 0.6 s the exit time of 0.5 has been passed in the first loop, before the trigger
        // is set.
        Runtime.StepFrames(3, 0.2f);

        animator.SetTrigger("Go");
        // Playback reaches 1.4 with the trigger still waiting, since the next exit point is at
        // 1.5.
        Runtime.StepFrames(4, 0.2f);
        Assert.Equal(("A", 1.4f), (animator.GetCurrentStateInfo(0).Name, animator.GetCurrentStateInfo(0).NormalizedTime), new NameAndTime());
        Assert.Empty(hook.Entered);

        // This frame runs from 1.4 to 1.6, passes 1.5 and carries the remaining 0.1 into B. Only
        // now is the trigger used up.
        Runtime.Step(0.2f);
        Assert.Equal(("B", 0.1f), (animator.GetCurrentStateInfo(0).Name, animator.GetCurrentStateInfo(0).NormalizedTime), new NameAndTime());
        Assert.Equal(new[] { "B" }, hook.Entered);
        Assert.False(animator.IsTriggerSet("Go"));
    }

    /// <summary>
    /// Greater is strict, so a Speed of exactly 0.5 stays in Idle. A Pose of 2 meets both Pose
    /// conditions, equal to 2 and not equal to 0, and the transition added first wins.
    /// </summary>
    [Theory]
    [InlineData("Speed", 0.6f, "Run")]
    [InlineData("Speed", 0.5f, "Idle")]
    [InlineData("Speed", -1f, "Back")]
    [InlineData("Pose", 2f, "Pose2")]
    [InlineData("Pose", 3f, "Other")]
    [InlineData("Pose", 0f, "Idle")]
    public void Int_and_float_parameters_choose_transitions_by_their_thresholds(string parameter, float value, string state)
    {
        var c = new AnimatorController("numbers");
        c.AddParameter("Speed", AnimatorParameterType.Float, 0f);
        c.AddParameter("Pose", AnimatorParameterType.Int, 0f);
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle");
        idle.AddTransition("Run").When("Speed", AnimatorConditionMode.Greater, 0.5f);
        idle.AddTransition("Back").When("Speed", AnimatorConditionMode.Less, -0.5f);
        idle.AddTransition("Pose2").When("Pose", AnimatorConditionMode.Equals, 2f);
        idle.AddTransition("Other").When("Pose", AnimatorConditionMode.NotEqual, 0f);
        // The transitions above name their targets before these states exist, so a name need not
        // be known when a transition is added.
        foreach (var name in new[] { "Run", "Back", "Pose2", "Other" }) layer.AddState(name);
        var (animator, _) = Make(c);
        // Idle is entered with both parameters at 0, which meets none of the conditions, before
        // the value under test is set.
        Runtime.Step(0.1f);

        if (parameter == "Speed") animator.SetFloat(parameter, value);
        else animator.SetInteger(parameter, (int)value);
        Runtime.Step(0.1f);

        Assert.Equal(state, animator.GetCurrentStateInfo(0).Name);
        Assert.Equal(parameter == "Speed" ? value : 0f, animator.GetFloat("Speed"));
        Assert.Empty(Runtime.Logs.Warnings);
    }

    [Fact]
    public void A_cross_fade_enters_at_once_blends_the_poses_and_settles_on_the_new_state()
    {
        var hook = new EnterCounter();
        var c = new AnimatorController("fade");
        var layer = c.AddLayer("Base");
        layer.AddState("A", Constant("a", 1f, "Head", "localPosition.x", 0f, loop: true));
        layer.AddState("B", Constant("b", 1f, "Head", "localPosition.x", 10f, loop: true)).Hooks.Add(hook);
        var (animator, _) = Make(c);
        var head = animator.Transform.Find("Head")!;
        Runtime.Step(0.1f);

        // The fade lasts 0.4 s, so one frame of 0.1 s brings B to a weight of 0.25. The head is
        // then at 0.75 × 0 + 0.25 × 10 = 2.5, and A, still the current state, reports a clip
        // weight of 0.75.
        animator.CrossFadeInFixedTime("B", 0.4f);
        Runtime.Step(0.1f);

        Assert.True(animator.IsInTransition(0));
        Assert.Equal(("A", "B"), (animator.GetCurrentStateInfo(0).Name, animator.GetNextAnimatorStateInfo(0).Name));
        Assert.Equal(2.5f, head.LocalPosition.X, 3);
        Assert.Equal(new[] { "B" }, hook.Entered);
        Assert.Equal(0.75f, Assert.Single(animator.GetCurrentAnimatorClipInfo(0)).Weight, 3);

        // Three more frames complete the 0.4 s. B becomes the current state, and its enter hook is
        // not called a second time, as it ran when the fade began.
        Runtime.StepFrames(3, 0.1f);

        Assert.False(animator.IsInTransition(0));
        Assert.Equal("B", animator.GetCurrentStateInfo(0).Name);
        Assert.Equal(10f, head.LocalPosition.X, 3);
        Assert.Single(hook.Entered);
    }

    /// <summary>
    /// The upper layer blends over the pose below it: at weight 0.5 the angle is 5 + 0.5 × (40 − 5)
    /// = 22.5. Its event at 0.05 s falls within the one frame stepped, so a count of 0 is due to
    /// the weight and not to the timing.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0)]
    [InlineData(0.5f, 22.5f, 1)]
    [InlineData(1f, 40f, 1)]
    public void A_layer_over_the_first_poses_by_its_weight_and_at_zero_sends_no_events(float weight, float angle, int events)
    {
        var c = new AnimatorController("look");
        c.AddLayer("Base").AddState("Idle", Constant("idle", 1f, "Head", "localEulerAngles.y", 5f));
        var look = c.AddLayer("Look");
        look.AddState("Look_Left", Constant("left", 1f, "Head", "localEulerAngles.y", 40f).AddEvent(0.05f, "Done"));
        look.DefaultWeight = 0f;
        var (animator, receiver) = Make(c);

        // The weight is set before the first step and must survive the animator's start, which
        // would otherwise be at the default weight of 0.
        animator.SetLayerWeight(1, weight);
        Runtime.Step(0.1f);

        Assert.Equal(angle, animator.Transform.Find("Head")!.LocalEulerAngles.Y, 3);
        Assert.Equal(events, receiver.Calls.Count);
        Assert.Equal(weight, animator.GetLayerWeight(animator.GetLayerIndex("Look")));
    }

    [Fact]
    public void Evaluating_now_applies_the_first_pose_before_any_frame_and_speed_zero_holds_it()
    {
        var clip = new AnimationClip("grow", 1f).SetCurve("", "localScale.y", AnimationCurve.Linear(0f, 0.5f, 1f, 1.5f));
        var (animator, _) = Make(OneState(clip));

        // A step of zero time enters the default state and writes its pose, here the curve's first
        // value of 0.5, without moving playback on.
        animator.Update(0f);
        Assert.Equal(0.5f, animator.Transform.LocalScale.Y, 4);

        animator.speed = 0f;
        Runtime.StepFrames(5, 0.1f);
        Assert.Equal(0.5f, animator.Transform.LocalScale.Y, 4);
        Assert.Equal(0f, animator.GetCurrentStateInfo(0).NormalizedTime);

        // Playback resumes from 0, so after 0.5 s the scale is halfway from 0.5 to 1.5. The clip
        // has no curve for X and Z, which keep their 1.
        animator.speed = 1f;
        Runtime.StepFrames(5, 0.1f);
        Assert.Equal(1f, animator.Transform.LocalScale.Y, 4);
        Assert.Equal((1f, 1f), (animator.Transform.LocalScale.X, animator.Transform.LocalScale.Z));
    }

    [Fact]
    public void The_controller_lists_its_clips_with_lengths_and_a_clip_poses_an_object_at_any_time()
    {
        var turn = Constant("Turn_Around", 2.5f, "Head", "localPosition.z", 0f).SetCurve("Head", "localPosition.x", AnimationCurve.Linear(0f, 0f, 2.5f, 5f));
        var idle = new AnimationClip("Idle", 1f, loop: true);
        var c = new AnimatorController("clips");
        var layer = c.AddLayer("Base");
        layer.AddState("Idle", idle);
        layer.AddState("Turn", turn);
        // Two states share this clip, yet the controller lists it once, at the place of its first
        // use.
        layer.AddState("Turn again", turn);
        var (animator, _) = Make(c);

        Assert.Equal(new[] { ("Idle", 1f), ("Turn_Around", 2.5f) }, c.AnimationClips.Select(k => (k.Name, k.Length)));
        // Sampling writes the pose straight to the object, with no frame run: 1.25 s is half of
        // 2.5 s and gives half of 5. A time past the end, such as 9 s, reads the last key.
        turn.SampleAnimation(animator.SceneObject, 1.25f);
        Assert.Equal(new Vector3(2.5f, 0f, 0f), animator.Transform.Find("Head")!.LocalPosition);
        turn.SampleAnimation(animator.SceneObject, 9f);
        Assert.Equal(5f, animator.Transform.Find("Head")!.LocalPosition.X);

        // The sampling left the animator's own playback alone, so it starts in Idle and reports
        // Idle's clip.
        Runtime.Step(0.1f);
        Assert.Same(idle, Assert.Single(animator.GetCurrentAnimatorClipInfo(0)).Clip);
    }

    [Fact]
    public void Swapping_the_controller_starts_over_in_the_new_ones_default_state()
    {
        var first = OneState(new AnimationClip("a", 1f));
        var second = new AnimatorController("second");
        second.AddParameter("Flag", AnimatorParameterType.Bool, defaultBool: true);
        second.AddLayer("Base").AddState("Fresh");
        var (animator, _) = Make(first);
        Runtime.StepFrames(3, 0.1f);

        // The 0.3 s played under the first controller does not carry over: the new state shows
        // only the 0.1 s of the next step. Parameters start from the new controller's defaults
        // too, so Flag is true without being set.
        animator.controller = second;
        Runtime.Step(0.1f);

        Assert.Equal(("Fresh", 0.1f), (animator.GetCurrentStateInfo(0).Name, animator.GetCurrentStateInfo(0).NormalizedTime), new NameAndTime());
        Assert.True(animator.GetBool("Flag"));
    }

    /// <summary>
    /// Compares a state's name exactly and its time to within 0.001, because summed frame times
    /// such as seven steps of 0.2 s are not exact floats.
    /// </summary>
    private sealed class NameAndTime : IEqualityComparer<(string, float)>
    {
        public bool Equals((string, float) x, (string, float) y) => x.Item1 == y.Item1 && MathF.Abs(x.Item2 - y.Item2) < 1e-3f;

        /// <summary>
        /// Only the name is hashed: two times within the tolerance count as equal, and equal pairs
        /// must have equal hashes.
        /// </summary>
        public int GetHashCode((string, float) obj) => obj.Item1.GetHashCode();
    }

    public void Dispose() => _t.Dispose();
}
