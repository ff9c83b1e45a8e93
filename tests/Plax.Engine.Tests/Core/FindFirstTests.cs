/*
 * Checks that FindFirst follows the tree as it is now, so an earlier answer, hit or miss, must not
 * outlive a change. The marks form a small family, an interface, a class and a subclass, to test
 * searches by base type. Searcher looks twice within one update with a change in between, while
 * the other tests search between frames after moving, hiding, creating or loading objects.
 */
using Plax.Engine.Core;

namespace Plax.Engine.Tests.Core;

/// <summary>What a search finds as the tree changes within a frame, however often it was asked before.</summary>
public sealed class FindFirstTests : IDisposable
{
    private readonly TestRuntime _t = new();

    public void Dispose() => _t.Dispose();

    private interface IMark
    {
    }

    private class Mark : Component, IMark
    {
    }

    private sealed class LaterMark : Mark
    {
    }

    private sealed class Searcher : Behaviour
    {
        /// <summary>
        /// Runs between the two searches of one update; the test replaces it before the next frame.
        /// </summary>
        public Action? Between;
        public readonly List<Mark?> Found = new();

        protected internal override void OnUpdate()
        {
            Found.Add(Runtime.FindFirst<Mark>());
            Between?.Invoke();
            Found.Add(Runtime.FindFirst<Mark>());
        }
    }

    [Fact]
    public void A_component_destroyed_in_the_frame_it_is_searched_for_is_not_found_again_in_that_frame()
    {
        var first = new SceneObject("first").AddComponent<Mark>();
        var second = new SceneObject("second").AddComponent<Mark>();
        var searcher = new SceneObject("searcher").AddComponent<Searcher>();
        searcher.Between = () => _t.Runtime.Destroy(first);

        _t.Runtime.Step(0.1f);
        // Destroys the whole object this time, where the first frame destroyed only the component;
        // both must hide the mark at once.
        searcher.Between = () => _t.Runtime.Destroy(second.SceneObject);
        _t.Runtime.Step(0.1f);

        // Two results per frame: first, then second once first is destroyed; in the next frame
        // second, then null.
        Assert.Equal(new Mark?[] { first, second, second, null }, searcher.Found);
    }

    [Fact]
    public void Searches_keep_tree_order_base_types_interfaces_and_the_active_only_filter()
    {
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden", root.Transform);
        var hiddenMark = hidden.AddComponent<LaterMark>();
        hidden.SetActive(false);
        var shown = new SceneObject("shown", root.Transform).AddComponent<Mark>();

        Assert.Same(shown, _t.Runtime.FindFirst<Mark>());
        Assert.Same(hiddenMark, _t.Runtime.FindFirst<Mark>(includeInactive: true));
        Assert.Same(shown, _t.Runtime.FindFirst<IMark>());
        // The only LaterMark sits on an inactive object, so without includeInactive nothing
        // matches, although a plain Mark is shown.
        Assert.Null(_t.Runtime.FindFirst<LaterMark>());
        Assert.Same(hiddenMark, _t.Runtime.FindFirst<LaterMark>(includeInactive: true));

        hidden.SetActive(true);
        Assert.Same(hiddenMark, _t.Runtime.FindFirst<Mark>());
        Assert.Same(hiddenMark, _t.Runtime.FindFirst<LaterMark>());
        // Order among siblings decides the winner, so moving shown ahead of hidden changes the
        // answer with nothing created or destroyed.
        shown.Transform.SetAsFirstSibling();
        Assert.Same(shown, _t.Runtime.FindFirst<IMark>());
        // A component on the root comes before those of its children, even though it was added
        // last.
        var added = root.AddComponent<LaterMark>();
        Assert.Same(added, _t.Runtime.FindFirst<Mark>());
        Assert.Same(added, _t.Runtime.FindFirst<LaterMark>());
    }

    [Fact]
    public void A_search_while_nothing_matches_finds_what_is_created_or_loaded_later()
    {
        _t.Runtime.Scenes.Register("Later", _ => new SceneObject("loaded").AddComponent<LaterMark>());
        Assert.Null(_t.Runtime.FindFirst<Mark>());
        // Asked a second time so that a remembered miss, if there is one, is in place before
        // anything is created.
        Assert.Null(_t.Runtime.FindFirst<Mark>());
        var template = SceneObject.CreateTemplate("template", _t.Runtime);
        template.AddComponent<Mark>();
        // Templates stay out of searches even when inactive objects are included; only the
        // instance made from one is found.
        Assert.Null(_t.Runtime.FindFirst<Mark>(includeInactive: true));

        var made = _t.Runtime.Instantiate(template).GetComponent<Mark>();
        Assert.Same(made, _t.Runtime.FindFirst<Mark>());
        made!.SceneObject.Destroy();
        Assert.Null(_t.Runtime.FindFirst<Mark>());
        // The registered factory builds its object during this load, and the LaterMark it adds
        // answers a search for its base type.
        _t.Runtime.Scenes.LoadNow("Later", LoadMode.Additive);
        Assert.IsType<LaterMark>(_t.Runtime.FindFirst<Mark>());
    }
}
