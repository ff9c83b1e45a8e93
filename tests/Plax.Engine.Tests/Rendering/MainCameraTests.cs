/*
 * Checks that Camera.Main gives the right camera right after the scene tree changes. The
 * constructor loads two scenes, each with one tagged camera under a root of its own, and the load
 * callbacks store them in _first and _second. Tests then change the tree and ask again, mostly
 * without stepping a frame, so an answer remembered from an earlier question would fail them.
 * Order decides between candidates: the earlier loaded scene first, then the position within the
 * tree.
 */
using Plax.Engine.Core;
using Plax.Engine.Rendering;

namespace Plax.Engine.Tests.Rendering;

/// <summary>Which camera is the main one as the tree changes, however often it was asked before.</summary>
public sealed class MainCameraTests : IDisposable
{
    private readonly TestRuntime _t = new();
    /// <summary>
    /// Filled by the callback of scene A, so it is null until that scene loads and points to a new
    /// camera after a reload.
    /// </summary>
    private Camera _first = null!;
    private Camera _second = null!;

    public MainCameraTests()
    {
        // Two candidates, one in each of two loaded scenes, each under a root of its own.
        _t.Runtime.Scenes.Register("A", _ => _first = Candidate("first"));
        // Registering only stores the callback; the camera comes into being when the scene is
        // loaded below.
        _t.Runtime.Scenes.Register("B", _ => _second = Candidate("second"));
        _t.Runtime.Scenes.LoadNow("A");
        // Additive keeps scene A loaded, which leaves both candidates in place with A ahead of B.
        _t.Runtime.Scenes.LoadNow("B", LoadMode.Additive);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The extra root lets a test deactivate or reorder a parent without touching the camera's own
    /// object.
    /// </summary>
    private static Camera Candidate(string name)
    {
        var root = new SceneObject(name + " rig");
        var obj = new SceneObject(name, root.Transform) { Tag = Camera.MainCameraTag };
        return obj.AddComponent<Camera>();
    }

    /// <summary>
    /// Asks for the main camera twice within one update, with a change in between, to catch an
    /// answer that is kept for the whole frame.
    /// </summary>
    private sealed class Asker : Behaviour
    {
        public Action? Between;
        public readonly List<Camera?> Seen = new();

        protected internal override void OnUpdate()
        {
            Seen.Add(Camera.Main);
            Between?.Invoke();
            Seen.Add(Camera.Main);
        }
    }

    [Fact]
    public void Of_two_candidates_in_two_loaded_scenes_the_earlier_scene_s_is_the_main_camera_until_that_scene_unloads()
    {
        Assert.Same(_first, Camera.Main);
        _t.Runtime.Scenes.UnloadAsync("A");
        // The unload is asked for above and has taken effect once this frame has run.
        _t.Runtime.Step(0.1f);
        Assert.Same(_second, Camera.Main);
        _t.Runtime.Scenes.LoadNow("A", LoadMode.Additive);
        // Scene A is loaded again but now comes after B, so its new camera does not take the lead
        // back.
        Assert.Same(_second, Camera.Main);
    }

    [Fact]
    public void A_camera_disabled_earlier_in_the_same_frame_is_no_longer_the_main_camera()
    {
        var asker = new SceneObject("asker").AddComponent<Asker>();
        asker.Between = () => _first.Enabled = false;
        _t.Runtime.Step(0.1f);
        Assert.Equal(new[] { _first, _second }, asker.Seen);
    }

    /// <summary>
    /// Each label needs a case in the switch below. A label without one would leave the tree
    /// unchanged, and the test would fail because _first stays the main camera.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "disabled", "object deactivated", "rig deactivated", "untagged", "pending destroy", "object pending destroy",
        "moved under an inactive parent", "moved after the second", "second moved first", "second camera in front",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_the_tree_is_seen_by_the_next_question(string change)
    {
        // Asking before the change gives the engine an answer it could wrongly hold on to.
        Assert.Same(_first, Camera.Main);
        var expected = _second;
        var firstObject = _first.SceneObject;
        switch (change)
        {
            case "disabled": _first.Enabled = false; break;
            case "object deactivated": firstObject.SetActive(false); break;
            case "rig deactivated": firstObject.Transform.Parent!.SceneObject.SetActive(false); break;
            case "untagged": firstObject.Tag = "Untagged"; break;
            // No frame is stepped after this, so the camera must lose its place while its
            // destruction is still pending.
            case "pending destroy": _t.Runtime.Destroy(_first); break;
            case "object pending destroy": firstObject.Destroy(); break;
            case "moved under an inactive parent":
                var hidden = new SceneObject("hidden", _second.Transform.Parent);
                hidden.SetActive(false);
                firstObject.Transform.SetParent(hidden.Transform);
                break;
            // Becomes the last child of the second camera's root and so comes after that camera in
            // the order.
            case "moved after the second": firstObject.Transform.SetParent(_second.Transform.Parent); break;
            case "second moved first":
                _second.Transform.SetParent(firstObject.Transform.Parent);
                _second.Transform.SetAsFirstSibling();
                break;
            case "second camera in front":
                // A disabled camera first on its object hides an enabled one after it.
                var front = new SceneObject("front", firstObject.Transform.Parent) { Tag = Camera.MainCameraTag };
                front.Transform.SetAsFirstSibling();
                var blocked = front.AddComponent<Camera>();
                blocked.Enabled = false;
                front.AddComponent<Camera>();
                // The new object leads the order, yet it does not count while its first camera is
                // disabled.
                Assert.Same(_first, Camera.Main);
                blocked.Enabled = true;
                expected = blocked;
                break;
        }
        Assert.Same(expected, Camera.Main);
    }

    [Fact]
    public void A_camera_enabled_again_or_a_new_candidate_before_it_takes_over_at_once()
    {
        _first.Enabled = false;
        Assert.Same(_second, Camera.Main);
        _first.Enabled = true;
        Assert.Same(_first, Camera.Main);
        var other = new SceneObject("other");
        other.Tag = Camera.MainCameraTag;
        Assert.Same(_first, Camera.Main); // no camera on it yet
        var late = other.AddComponent<Camera>();
        Assert.Same(_first, Camera.Main); // joins scene B, after A
        // Switches off the root, not the camera's object. Of the two cameras left in scene B,
        // _second is ahead because its root was made when the scene loaded.
        _first.SceneObject.Transform.Parent!.SceneObject.SetActive(false);
        Assert.Same(_second, Camera.Main);
        _second.SceneObject.SetActive(false);
        Assert.Same(late, Camera.Main);
    }
}
