/*
 * Checks the order in which a quit takes the runtime apart, and that it happens once. The
 * constructor loads scenes A and B, keeps one object across loads and clears the journal, so a
 * test starts from the same state and reads teardown entries alone. QuitOnUpdate quits from inside
 * a frame, and DestroyOnDestroy destroys another object while teardown is already running.
 */
using Plax.Engine.Core;
using Plax.Engine.Tests.TestSupport;

namespace Plax.Engine.Tests.Core;

public sealed class QuitTearDownTests : IDisposable
{
    private readonly TestRuntime _t = new();

    public QuitTearDownTests()
    {
        // The inner Object call is evaluated first, so the parent "a" exists before "a-child" is
        // placed under it.
        foreach (var name in new[] { "A", "B" })
            Scenes.Register(name, _ => _t.Object(name.ToLowerInvariant() + "-child", _t.Object(name.ToLowerInvariant())));
        Scenes.SceneUnloaded += scene => _t.Journal.Add($"unloaded {scene.Name}");
        _t.Runtime.App.Quitting += () => _t.Journal.Add("quitting");
        Load("A");
        Load("B");
        _t.Runtime.KeepAcrossLoads(_t.Object("kept"));
        _t.Runtime.Step(0.1f);
        _t.Journal.Take();
    }

    public void Dispose() => _t.Dispose();

    private Scenes Scenes => _t.Runtime.Scenes;

    private void Load(string name)
    {
        // Additive, so that loading B leaves A in place and both scenes are there to be torn down.
        var op = Scenes.LoadAsync(name, LoadMode.Additive)!;
        _t.Runtime.Until(() => op.IsDone, $"the load of {name} did not end", 0.1f);
    }

    private static readonly string[] TearDown =
    [
        "a.Disable", "a.Destroy", "a-child.Disable", "a-child.Destroy", "unloaded A",
        "b.Disable", "b.Destroy", "b-child.Disable", "b-child.Destroy", "unloaded B",
        "kept.Disable", "kept.Destroy",
    ];

    [Fact]
    public void A_quit_in_a_frame_tears_down_at_its_end_after_its_own_destroys_the_scenes_in_load_order_and_the_kept_objects_last()
    {
        var doomed = _t.Object("doomed");
        _t.Runtime.Step(0.1f);
        _t.Journal.Take();
        // The quitter has no Recorder, so its own teardown leaves no trace in the expected list.
        new SceneObject("quitter").AddComponent<QuitOnUpdate>(q => q.Doomed = doomed);

        // The frame that quits still runs to its end, and Step answers false to say that no
        // further frame should follow.
        Assert.False(_t.Runtime.Step(0.1f));

        Assert.Equal(["quitting", "doomed.Disable", "doomed.Destroy", .. TearDown], _t.Journal.Take());
        Assert.Empty(Scenes.Loaded);
        Assert.Empty(Scenes.Survivors);
        // Stepping after the quit is allowed but does nothing: no hook runs a second time.
        Assert.False(_t.Runtime.Step(0.1f));
        Assert.Empty(_t.Journal.Take());
    }

    [Fact]
    public void A_quit_between_frames_tears_down_at_once_and_what_a_destroy_hook_destroys_goes_once()
    {
        var late = _t.Object("late");
        _t.Runtime.KeepAcrossLoads(late);
        var first = Scenes.Loaded[0].Roots[0];
        // The late object has two reasons to go: this hook destroys it while scene A is torn down,
        // and it is a kept object as well. Its hooks must still run once.
        first.AddComponent<DestroyOnDestroy>(d => d.Other = late);
        _t.Runtime.Step(0.1f);
        _t.Journal.Take();

        _t.Runtime.App.Quit();

        var entries = _t.Journal.Take();
        Assert.Equal("quitting", entries[0]);
        Assert.Equal(["late.Disable", "late.Destroy"], entries.Where(e => e.StartsWith("late.", StringComparison.Ordinal)));
        // Being destroyed early by the hook does not move it forward; it still goes after the last
        // scene.
        Assert.True(Array.IndexOf(entries, "late.Destroy") > Array.IndexOf(entries, "unloaded B"));
        // Skip(1) drops the "quitting" entry checked above, leaving the plain teardown order.
        Assert.Equal(TearDown, entries.Where(e => !e.StartsWith("late.", StringComparison.Ordinal)).Skip(1));
        Assert.True(late.IsDestroyed);
        Assert.False(_t.Runtime.Step(0.1f));
    }

    [Fact]
    public void A_runtime_that_stops_being_stepped_without_a_quit_tears_nothing_down()
    {
        _t.Runtime.StepFrames(3);

        Assert.Empty(_t.Journal.Take());
        Assert.Equal(["A", "B"], Scenes.Loaded.Select(s => s.Name));
        Assert.Single(Scenes.Survivors);
    }

    private sealed class QuitOnUpdate : Behaviour
    {
        public SceneObject? Doomed;

        protected internal override void OnUpdate()
        {
            // Destroyed before the quit in the same update, so the object goes with the frame's
            // own destroys, ahead of the scenes.
            Runtime.Destroy(Doomed);
            Runtime.App.Quit();
        }
    }

    private sealed class DestroyOnDestroy : Behaviour
    {
        public SceneObject? Other;

        protected internal override void OnDestroy() => Runtime.Destroy(Other);
    }
}
