/*
 * Checks the order in which animators run within a frame and how curve paths follow changes in the
 * object tree. Both tests build objects with looping one-state controllers and step the runtime by
 * 0.1 s. The first reads the order from a call list that two Waker components share; the second
 * renames, adds and destroys children between steps and looks at which of them the curves moved.
 */
using Plax.Engine.Animation;
using Plax.Engine.Core;

namespace Plax.Engine.Tests.Animation;

/// <summary>Which animators run in a frame, and which objects their curves reach as the tree changes.</summary>
public sealed class AnimatorBindingTests : IDisposable
{
    private readonly TestRuntime _t = new();

    public void Dispose() => _t.Dispose();

    private sealed class Waker : Behaviour
    {
        public Animator? Sleeper;
        public List<string> Calls = new();

        /// <summary>
        /// Clip events call this and Tick by name, so renaming either breaks the clips that name
        /// them.
        /// </summary>
        public void Wake() => Sleeper!.Enabled = true;

        public void Tick() => Calls.Add($"{Name} @{Runtime.Time.FrameCount}");
    }

    private static AnimatorController Looping(AnimationClip clip)
    {
        var c = new AnimatorController(clip.Name);
        c.AddLayer("Base").AddState("Play", clip);
        return c;
    }

    [Fact]
    public void An_animator_enabled_from_a_clip_event_waits_for_the_next_frame_and_then_runs_after_the_ones_enabled_before_it()
    {
        // Both components write to this one list, so it shows the order across the two objects and
        // not just within each.
        var calls = new List<string>();
        // The sleeper is created first but enabled last. It still runs after the waker, so the
        // order follows enabling and not creation.
        var sleeperObject = new SceneObject("sleeper");
        sleeperObject.AddComponent<Waker>(w => w.Calls = calls);
        var sleeper = sleeperObject.AddComponent<Animator>(a =>
        {
            a.controller = Looping(new AnimationClip("Sleep", 0.1f, loop: true).AddEvent(0f, "Tick"));
            a.Enabled = false;
        });
        var wakerObject = new SceneObject("waker");
        wakerObject.AddComponent<Waker>(w => (w.Sleeper, w.Calls) = (sleeper, calls));
        // Both events lie at 0 and are sent in the order they were added: the sleeper is woken
        // before the waker's own tick in frame 1, yet has no tick in that frame.
        wakerObject.AddComponent<Animator>(a => a.controller = Looping(new AnimationClip("Wake", 0.1f, loop: true).AddEvent(0f, "Wake").AddEvent(0f, "Tick")));

        _t.Runtime.StepFrames(3, 0.1f);

        // Each clip of 0.1 s passes its event at 0 once a frame of 0.1 s.
        Assert.Equal(new[] { "waker @1", "waker @2", "sleeper @2", "waker @3", "sleeper @3" }, calls);
    }

    [Fact]
    public void Curves_reach_the_objects_their_paths_name_now_and_skip_paths_that_name_none()
    {
        var figure = new SceneObject("figure");
        var head = new SceneObject("Head", figure.Transform);
        // Both curves are constant, so the expected values do not depend on how far the clip has
        // played. At the first step no object answers to Arm/Hand, and that curve is passed over
        // without an error.
        var clip = new AnimationClip("Nod", 1f, loop: true)
            .SetCurve("Head", "localPosition.y", new AnimationCurve((0f, 2f), (1f, 2f)))
            .SetCurve("Arm/Hand", "localScale.x", new AnimationCurve((0f, 3f), (1f, 3f)));
        var animator = figure.AddComponent<Animator>(a => a.controller = Looping(clip));

        _t.Runtime.Step(0.1f);
        Assert.Equal(2f, head.Transform.LocalPosition.Y);

        // A hand added later, a head renamed away and another one given its name.
        var hand = new SceneObject("Hand", new SceneObject("Arm", figure.Transform).Transform);
        head.Name = "Old head";
        var newHead = new SceneObject("New", figure.Transform);
        newHead.Name = "Head";
        _t.Runtime.Step(0.1f);
        Assert.Equal(3f, hand.Transform.LocalScale.X);
        Assert.Equal(2f, newHead.Transform.LocalPosition.Y);

        // The old head still has the 2 it was given earlier. Clearing it makes sure that a 2 at
        // the end comes from the curve reaching it again.
        head.Transform.LocalPosition = default;
        newHead.Destroy();
        _t.Runtime.Step(0.1f); // destroyed at the end of this frame; still animated in it
        head.Name = "Head";
        _t.Runtime.Step(0.1f);
        Assert.Equal(2f, head.Transform.LocalPosition.Y);

        // A new controller brings curves of its own.
        animator.controller = Looping(new AnimationClip("Shrug", 1f).SetCurve("", "localEulerAngles.z", new AnimationCurve((0f, 30f), (1f, 30f))));
        _t.Runtime.Step(0.1f);
        Assert.Equal(30f, figure.Transform.LocalEulerAngles.Z, 3);
        Assert.Empty(_t.Runtime.Logs.Errors);
    }
}
