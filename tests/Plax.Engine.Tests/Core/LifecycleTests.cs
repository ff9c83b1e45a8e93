/*
 * Drives scene objects through activation, frames and destruction and compares the hooks they
 * report with an exact expected order. A test builds its own TestRuntime, adds behaviours that
 * write to a journal or list, and steps the runtime by hand. Reading the journal with Take also
 * empties it, so an assertion sees just what happened since the previous Take. Spawner runs a
 * callback from inside a frame, Thrower fails in one chosen hook, and Counter, DerivedCounter and
 * Hider show which overrides a frame calls.
 */
using Plax.Engine.Core;
using Plax.Engine.Tests.TestSupport;

namespace Plax.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Hooks_follow_the_activation_of_a_hierarchy_parents_first()
    {
        using var t = new TestRuntime();
        var parent = new SceneObject("parent");
        // Must come before AddComponent: on an active object the component would be created and
        // enabled while being added, and the journal would not be empty below.
        parent.SetActive(false);
        parent.AddComponent<Recorder>(r => r.Journal = t.Journal);
        var child = t.Object("child", parent);
        Assert.Empty(t.Journal.Take());

        parent.SetActive(true);
        Assert.Equal(["parent.Create", "parent.Enable", "child.Create", "child.Enable"], t.Journal.Take());
        t.Runtime.Step(0.1f);
        Assert.Equal(["parent.Start", "child.Start"], t.Journal.Take());

        // Switching the parent off disables the child too, but leaves the child's own flag set.
        // That flag is what brings the child back when the parent returns.
        parent.SetActive(false);
        Assert.Equal(["parent.Disable", "child.Disable"], t.Journal.Take());
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        // Create and Start happen once in a behaviour's life, so a second activation followed by a
        // frame brings nothing but Enable.
        parent.SetActive(true);
        t.Runtime.Step(0.1f);
        Assert.Equal(["parent.Enable", "child.Enable"], t.Journal.Take());

        // With the child's own flag off, toggling the parent passes it by: the child reports one
        // Disable, from its own switch, and no Enable.
        child.SetActive(false);
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["child.Disable", "parent.Disable", "parent.Enable"], t.Journal.Take());

        // A behaviour needs both its own Enabled flag and an active hierarchy. Clearing the flag
        // while the object is inactive writes nothing, activating the object then writes nothing
        // either, and Enable comes when the second condition is met.
        child.GetComponent<Recorder>()!.Enabled = false;
        child.SetActive(true);
        Assert.Empty(t.Journal.Take());
        child.GetComponent<Recorder>()!.Enabled = true;
        Assert.Equal(["child.Enable"], t.Journal.Take());
    }

    [Fact]
    public void A_behaviour_first_enabled_late_is_created_at_activation_and_started_before_its_first_frame()
    {
        using var t = new TestRuntime();
        var obj = new SceneObject("late");
        // The callback runs before the hooks do: Create already reaches this journal, and clearing
        // Enabled here holds back Enable, Start and the frame hooks.
        obj.AddComponent<Recorder>(r =>
        {
            r.Journal = t.Journal;
            r.RecordFrames = true;
            r.Enabled = false;
        });
        t.Runtime.StepFrames(2);
        Assert.Equal(["late.Create"], t.Journal.Take());

        obj.GetComponent<Recorder>()!.Enabled = true;
        // A fixed step as long as the frame gives one FixedUpdate in the 0.1 second step, which
        // keeps the expected list exact.
        t.Runtime.Time.FixedDeltaTime = 0.1f;
        t.Runtime.Step(0.1f);
        Assert.Equal(["late.Enable", "late.Start", "late.FixedUpdate", "late.Update", "late.LateUpdate"], t.Journal.Take());
    }

    [Fact]
    public void An_object_made_during_a_frame_starts_on_the_next_frame()
    {
        using var t = new TestRuntime();
        t.Runtime.Time.FixedDeltaTime = 0.1f;
        // Make runs inside the spawner's OnUpdate. Create and Enable follow at once within that
        // frame, while Start and the frame hooks, LateUpdate included, wait for the next.
        var spawner = new SceneObject("spawner").AddComponent<Spawner>(s => s.Make = () => t.Object("spawned", recordFrames: true));
        t.Runtime.Step(0.1f);
        Assert.Equal(["spawned.Create", "spawned.Enable"], t.Journal.Take());
        t.Runtime.Step(0.1f);
        Assert.Equal(["spawned.Start", "spawned.FixedUpdate", "spawned.Update", "spawned.LateUpdate"], t.Journal.Take());
        Assert.Equal(1, spawner.Made);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_searches_skip_the_object_at_once()
    {
        using var t = new TestRuntime();
        t.Runtime.Time.FixedDeltaTime = 0.1f;
        // The victim is made before the killer, so its Update has already run when the killer
        // destroys it in the same frame. Its child does not record frames and shows up with
        // teardown hooks alone.
        var victim = t.Object("victim", recordFrames: true);
        var child = t.Object("victim child", victim);
        var killer = t.Object("killer", recordFrames: true);
        t.Runtime.Step(0.1f);
        t.Journal.Take();

        // Runs in the middle of the frame's updates. The victim is not yet destroyed there, but
        // searches by name already miss it and its child, and it gets no LateUpdate. Returning the
        // victim merely satisfies the delegate's type.
        killer.AddComponent<Spawner>(s => s.Make = () =>
        {
            victim.Destroy();
            Assert.False(victim.IsDestroyed);
            Assert.Null(t.Runtime.FindByName("victim"));
            Assert.Null(t.Runtime.FindByName("victim child"));
            return victim;
        });
        t.Runtime.Step(0.1f);
        Assert.Equal(["victim.FixedUpdate", "killer.FixedUpdate", "victim.Update", "killer.Update", "killer.LateUpdate",
            "victim.Disable", "victim.Destroy", "victim child.Disable", "victim child.Destroy"], t.Journal.Take());
        Assert.True(victim.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(Component.IsMissing(child.GetComponent<Recorder>()));
        Assert.All(victim.Components, c => Assert.True(c.IsDestroyed));
        // The killer is the one root left, so the victim was also removed from the scene's root
        // list.
        Assert.Single(t.Runtime.Scenes.Active!.RootObjects);
    }

    [Fact]
    public void A_destroyed_component_leaves_its_object_in_place()
    {
        using var t = new TestRuntime();
        var obj = t.Object("obj");
        var recorder = obj.GetComponent<Recorder>()!;
        t.Runtime.Step(0.1f);
        t.Journal.Take();

        // Called between frames, Destroy hides the component from lookups at once, but its Disable
        // and Destroy hooks wait for the end of the next frame.
        t.Runtime.Destroy(recorder);
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.Null(t.Runtime.FindFirst<Recorder>());
        Assert.Empty(t.Journal.Take());
        t.Runtime.Step(0.1f);

        Assert.Equal(["obj.Disable", "obj.Destroy"], t.Journal.Take());
        Assert.True(recorder.IsDestroyed);
        Assert.False(obj.IsDestroyed);
        Assert.Same(obj, t.Runtime.FindByName("obj"));
    }

    [Fact]
    public void Destroying_an_object_that_never_became_active_runs_no_hooks()
    {
        using var t = new TestRuntime();
        var obj = new SceneObject("dormant");
        // Inactive from before the Recorder is added, the object never gets Create or Enable, so
        // destruction has no Disable or Destroy to pair with them.
        obj.SetActive(false);
        obj.AddComponent<Recorder>(r => r.Journal = t.Journal);
        obj.Destroy();
        t.Runtime.Step(0.1f);
        Assert.Empty(t.Journal.Take());
        Assert.True(obj.IsDestroyed);
    }

    [Theory]
    [InlineData("OnCreate")]
    [InlineData("OnEnable")]
    [InlineData("OnStart")]
    [InlineData("OnFixedUpdate")]
    [InlineData("OnUpdate")]
    [InlineData("OnLateUpdate")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void A_throwing_hook_is_logged_with_its_object_and_ends_only_itself(string hook)
    {
        // The thrower sits between two healthy objects and carries a Recorder of its own, so the
        // test sees whether a failure stops other objects or other behaviours on the same object.
        using var t = new TestRuntime();
        t.Runtime.Time.FixedDeltaTime = 0.1f;
        var before = t.Object("before", recordFrames: true);
        var thrower = t.Object("thrower", recordFrames: true);
        // Hook has to be set in this callback, which runs before OnCreate; set after AddComponent
        // returned, it would be too late for the OnCreate and OnEnable cases.
        thrower.AddComponent<Thrower>(b => b.Hook = hook);
        var after = t.Object("after", recordFrames: true);

        // The first step covers the hooks from Start to LateUpdate. The second ends with the
        // thrower's Disable and Destroy, and the third shows that frames go on afterwards.
        t.Runtime.Step(0.1f);
        thrower.Destroy();
        t.Runtime.Step(0.1f);
        t.Runtime.Step(0.1f);

        var error = Assert.Single(t.Runtime.Logs.Errors);
        Assert.StartsWith($"thrower: exception in {hook}: InvalidOperationException: thrown in {hook}", error);
        var journal = t.Journal.Entries;
        foreach (var obj in new[] { "before", "thrower", "after" })
        foreach (var h in new[] { "Create", "Enable", "Start", "FixedUpdate", "Update", "LateUpdate" })
            Assert.Contains($"{obj}.{h}", journal);
        // Three steps must give three updates; a failure that cut a frame short would leave fewer.
        Assert.Equal(3, journal.Count(e => e == "after.Update"));
        Assert.Contains("thrower.Destroy", journal);
    }

    [Fact]
    public void Per_frame_hooks_run_where_a_base_class_overrides_them_in_the_order_the_behaviours_were_added()
    {
        using var t = new TestRuntime();
        t.Runtime.Time.FixedDeltaTime = 0.1f;
        var lines = new List<string>();
        var obj = new SceneObject("obj");
        obj.AddComponent<Counter>(c => c.Lines = lines);
        obj.AddComponent<Hider>(c => c.Lines = lines);
        obj.AddComponent<DerivedCounter>(c => c.Lines = lines);

        // All behaviours finish one phase before the next begins, and within a phase they run in
        // the order added. Hider appears in the late phase alone.
        t.Runtime.Step(0.1f);
        Assert.Equal(["Counter fixed", "DerivedCounter fixed", "Counter update", "DerivedCounter update", "Counter late", "Hider late", "DerivedCounter late"], lines);
    }

    private class Counter : Behaviour
    {
        public List<string> Lines = new();
        /// <summary>
        /// GetType gives the runtime type, so the same inherited method writes "DerivedCounter
        /// fixed" when a DerivedCounter runs it.
        /// </summary>
        protected internal override void OnFixedUpdate() => Lines.Add(GetType().Name + " fixed");
        protected internal override void OnUpdate() => Lines.Add(GetType().Name + " update");
        protected internal override void OnLateUpdate() => Lines.Add(GetType().Name + " late");
    }

    /// <summary>
    /// Declares no hook itself. A search for overrides that looked at this class alone would miss
    /// the ones it inherits from Counter.
    /// </summary>
    private sealed class DerivedCounter : Counter;

    // Its own update method hides the hook rather than overriding it, so the frame never calls it.
    private sealed class Hider : Behaviour
    {
        public List<string> Lines = new();
        internal new void OnUpdate() => Lines.Add("Hider hidden update");
        protected internal sealed override void OnLateUpdate() => Lines.Add("Hider late");
    }

    private sealed class Spawner : Behaviour
    {
        public Func<SceneObject>? Make;
        public int Made;

        protected internal override void OnUpdate()
        {
            if (Made > 0 || Make is null) return;
            // Counted before the call, so Make is not run again on later frames even if it throws.
            Made++;
            Make();
        }
    }

    private sealed class Thrower : Behaviour
    {
        public string Hook = "";

        /// <summary>
        /// The hooks pass their own names, which must match the strings in the test's InlineData; a
        /// name that matches none would make the thrower silently do nothing.
        /// </summary>
        protected internal override void OnCreate() => ThrowIf(nameof(OnCreate));
        protected internal override void OnEnable() => ThrowIf(nameof(OnEnable));
        protected internal override void OnStart() => ThrowIf(nameof(OnStart));
        protected internal override void OnFixedUpdate() => ThrowIf(nameof(OnFixedUpdate));
        protected internal override void OnUpdate() => ThrowIf(nameof(OnUpdate));
        protected internal override void OnLateUpdate() => ThrowIf(nameof(OnLateUpdate));
        protected internal override void OnDisable() => ThrowIf(nameof(OnDisable));
        protected internal override void OnDestroy() => ThrowIf(nameof(OnDestroy));

        private void ThrowIf(string hook)
        {
            // Once is enough: per-frame hooks would log every frame.
            if (hook != Hook || _thrown) return;
            // Must be set before the throw, since nothing after it runs.
            _thrown = true;
            throw new InvalidOperationException($"thrown in {hook}");
        }

        private bool _thrown;
    }
}
