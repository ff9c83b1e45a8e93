/*
 * Drives scene loads and unloads through a stepped runtime and compares the outcome with a shared
 * journal. The constructor registers scenes A, B and C, each building one journalled object with
 * the lower-case name, and writes the load and unload announcements to the same journal, so hooks
 * and events can be checked as one sequence. Loads move on only when the runtime is stepped, which
 * the Load helper does until the operation ends. Taking the journal also empties it, so a check
 * sees what came since the last one.
 */
using Plax.Engine.Core;
using Plax.Engine.Tests.TestSupport;

namespace Plax.Engine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    private readonly TestRuntime _t = new();

    public SceneTests()
    {
        foreach (var name in new[] { "A", "B", "C" })
            Scenes.Register(name, _ => _t.Object(name.ToLowerInvariant()));
        Scenes.SceneLoaded += (scene, mode) => _t.Journal.Add($"loaded {scene.Name} {mode}");
        Scenes.SceneUnloaded += scene => _t.Journal.Add($"unloaded {scene.Name}");
    }

    public void Dispose() => _t.Dispose();

    private Scenes Scenes => _t.Runtime.Scenes;

    private Journal Journal => _t.Journal;

    private AsyncOperation Load(string name, LoadMode mode)
    {
        // LoadAsync answers null for a name that is not registered, so only registered names may
        // be passed here.
        var op = Scenes.LoadAsync(name, mode)!;
        _t.Runtime.Until(() => op.IsDone, $"the load of {name} did not end", 0.1f);
        return op;
    }

    [Fact]
    public void A_load_runs_over_frames_with_progress_and_announces_the_scene_between_the_enable_and_start_hooks()
    {
        var completions = new List<AsyncOperation>();
        var op = Scenes.LoadAsync("A", LoadMode.Single)!;
        op.Completed += completions.Add;
        var progress = new List<float> { op.Progress };
        for (var frames = 0; !op.IsDone; frames++)
        {
            Assert.True(frames < 10, "the load of A did not end within 10 frames");
            Assert.Empty(Scenes.Loaded);
            _t.Runtime.Step(0.1f);
            progress.Add(op.Progress);
        }

        // One reading before any step and one after each: the load takes two frames, so 0, then
        // 0.5, then 1.
        Assert.Equal([0f, 0.5f, 1f], progress);
        Assert.Equal([op], completions);
        Assert.Equal(["a.Create", "a.Enable", "loaded A Single", "a.Start"], Journal.Take());
        var scene = Assert.Single(Scenes.Loaded);
        Assert.Equal("A", scene.Name);
        Assert.Equal("Scenes/A", scene.Path);
        Assert.True(scene.IsLoaded);
        Assert.Equal(["a"], scene.RootObjects.Select(o => o.Name));
        // The clock starts again in the frame that ends the load, so three more steps of 0.1 read
        // 0.3.
        Assert.Equal(0f, _t.Runtime.Time.TimeSinceSceneLoad, 1e-6);
        _t.Runtime.StepFrames(3, 0.1f);
        Assert.Equal(0.3f, _t.Runtime.Time.TimeSinceSceneLoad, 1e-5);
    }

    [Fact]
    public void Additive_loads_keep_the_loaded_scenes_in_load_order_and_new_objects_join_the_latest()
    {
        Load("A", LoadMode.Single);
        Load("B", LoadMode.Additive);
        Assert.Equal(["a.Create", "a.Enable", "loaded A Single", "a.Start", "b.Create", "b.Enable", "loaded B Additive", "b.Start"],
            Journal.Take());
        Assert.Equal(["A", "B"], Scenes.Loaded.Select(s => s.Name));
        Assert.Equal("B", Scenes.Active!.Name);

        // Plain objects with no recorder: they join the active scene B but leave no journal
        // entries when it is unloaded.
        var first = new SceneObject("first");
        var second = new SceneObject("second");
        Assert.Equal(["b", "first", "second"], Scenes.Active.RootObjects.Select(o => o.Name));
        second.Transform.SetAsFirstSibling();
        Assert.Equal(["second", "b", "first"], Scenes.Active.RootObjects.Select(o => o.Name));

        var unload = Scenes.UnloadAsync("B")!;
        // The request alone does not finish the unload; that takes the next step.
        Assert.False(unload.IsDone);
        _t.Runtime.Step(0.1f);
        Assert.True(unload.IsDone);
        Assert.Equal(["b.Disable", "b.Destroy", "unloaded B"], Journal.Take());
        Assert.True(first.IsDestroyed);
        Assert.Equal(["A"], Scenes.Loaded.Select(s => s.Name));
        // With B gone, new objects join A, the scene still loaded.
        Assert.Equal("A", new SceneObject("third").Scene!.Name);
        Assert.Null(Scenes.UnloadAsync("B"));
    }

    [Fact]
    public void A_single_load_ends_every_loaded_scene_before_the_new_one_is_announced()
    {
        Load("A", LoadMode.Single);
        Load("B", LoadMode.Additive);
        // Held from before the load, so that its destruction can be checked once the name search
        // no longer finds it.
        var a = _t.Runtime.FindByName("a")!;
        Journal.Take();

        Load("C", LoadMode.Single);
        Assert.Equal(["a.Disable", "a.Destroy", "unloaded A", "b.Disable", "b.Destroy", "unloaded B",
            "c.Create", "c.Enable", "loaded C Single", "c.Start"], Journal.Take());
        Assert.Equal(["C"], Scenes.Loaded.Select(s => s.Name));
        Assert.True(a.IsDestroyed);
        Assert.Null(_t.Runtime.FindByName("a"));
    }

    [Fact]
    public void An_object_kept_across_loads_survives_single_loads_and_unloads_and_is_still_found()
    {
        Load("A", LoadMode.Single);
        var keeper = _t.Object("keeper");
        var child = _t.Object("keeper child", keeper);
        // Keeping a child keeps its whole tree: the root is marked, leaves its scene and is the
        // one entry in Survivors.
        _t.Runtime.KeepAcrossLoads(child);
        Assert.True(keeper.SurvivesLoads);
        Assert.Null(keeper.Scene);
        // Lets the start hooks run before their entries are dropped, so that a later keeper entry
        // could come only from a load or unload.
        _t.Runtime.Step(0.1f);
        Journal.Take();

        Load("B", LoadMode.Single);
        foreach (var scene in Scenes.Loaded) Scenes.UnloadAsync(scene);
        _t.Runtime.Step(0.1f);

        Assert.Empty(Scenes.Loaded);
        Assert.DoesNotContain(Journal.Entries, e => e.StartsWith("keeper"));
        Assert.False(keeper.IsDestroyed);
        Assert.Same(keeper, _t.Runtime.FindByName("keeper"));
        Assert.Equal(2, _t.Runtime.FindAll<Recorder>().Count);
        Assert.Equal([keeper], Scenes.Survivors);
    }

    [Fact]
    public void Objects_of_a_loading_scene_see_their_scene_and_each_other_from_their_created_hooks()
    {
        var seen = new List<string>();
        // Loaded after A, whose object also carries a Recorder: finding "other" and listing just
        // Probed shows that A is gone before the new scene's hooks run.
        Scenes.Register("Probed", _ =>
        {
            _t.Object("other");
            // The list is handed over in the callback, which runs before OnCreate; set after
            // AddComponent it would come too late for the entries.
            new SceneObject("probe").AddComponent<Probe>(p => p.Seen = seen);
        });
        Load("A", LoadMode.Single);
        Load("Probed", LoadMode.Single);
        Assert.Equal(["scene Probed loaded True", "active Probed", "found other", "loaded Probed"], seen);
    }

    [Fact]
    public void An_unknown_scene_is_an_error_and_no_load()
    {
        Assert.True(Scenes.IsRegistered("A"));
        Assert.False(Scenes.IsRegistered("Nothing_AR"));
        Assert.Null(Scenes.LoadAsync("Nothing_AR", LoadMode.Additive));
        Assert.Contains("Nothing_AR", Assert.Single(_t.Runtime.Logs.Errors));
        // Stepping on shows that the refused request left no load pending.
        _t.Runtime.StepFrames(3);
        Assert.Empty(Scenes.Loaded);
        Assert.Equal(["Scenes/A", "Scenes/B", "Scenes/C"], Scenes.BuildList);
    }

    private sealed class Probe : Behaviour
    {
        public List<string> Seen = new();

        protected internal override void OnCreate()
        {
            Seen.Add($"scene {SceneObject.Scene?.Name} loaded {SceneObject.Scene?.IsLoaded}");
            Seen.Add($"active {Runtime.Scenes.Active?.Name}");
            Seen.Add($"found {Runtime.FindFirst<Recorder>()?.Name}");
            Seen.Add($"loaded {string.Join(",", Runtime.Scenes.Loaded.Select(s => s.Name))}");
        }
    }

    [Fact]
    public void A_load_request_is_announced_at_once_before_the_scene_is_built_and_an_unknown_name_is_not()
    {
        // The loaded count is taken inside the handler, showing that the scene is not yet there
        // when the request is announced.
        Scenes.LoadRequested += (name, mode) => Journal.Add($"requested {name} {mode} ({Scenes.Loaded.Count} loaded)");

        Scenes.LoadAsync("B", LoadMode.Additive);
        Scenes.LoadAsync("Nothing_AR");

        Assert.Equal(["requested B Additive (0 loaded)"], Journal.Take().Where(e => e.StartsWith("requested", StringComparison.Ordinal)));
    }
}
