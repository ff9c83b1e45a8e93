/*
 * Loads a controller asset from JSON packed into an in-memory bundle, and checks that hooks named
 * in a state's content are built, filled from their fields and called on entry. The constructor
 * registers this assembly with the content types, so the name "CountingHook" can be resolved, and
 * Read wraps the given states in a one-layer controller. Hooks report to a static list shared
 * between tests, so it is emptied before each one.
 */
using Plax.Engine.Animation;
using Plax.Engine.Content;

namespace Plax.Engine.Tests.Content;

/// <summary>A state-enter hook as content names it: it counts the entries it hears under its label.</summary>
public sealed class CountingHook : StateMachineHook
{
    public static readonly List<string> Heard = new();

    public string label = "";

    /// <summary>
    /// Joins the field set by content with the state entered, so label "pose" on state Pose gives
    /// "pose:Pose"; a wrong label or a wrong state both show.
    /// </summary>
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Heard.Add(label + ":" + stateInfo.Name);
}

public class StateHookAssetTests : IDisposable
{
    private readonly TestRuntime _t = new();

    public StateHookAssetTests()
    {
        CountingHook.Heard.Clear();
        _t.Runtime.Service<ContentTypes>().AddAssembly(typeof(CountingHook).Assembly);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The bundle itself must load, but the asset may be null, which is how a controller with a bad
    /// hook comes back.
    /// </summary>
    private AnimatorController? Read(string states) =>
        (AnimatorController?)_t.Runtime.Service<BundleCache>().LoadFromMemory(new BundleWriter("hooks")
            .AddJson("Player", AssetKind.Controller, """{"parameters": [{"name": "Go", "type": "Bool"}], "layers": [{"name": "Base", "default": "Idle", "states": [""" + states + "]}]}")
            .ToBytes())!.LoadAsset("Player");

    [Fact]
    public void A_controller_state_carries_the_hooks_its_content_names_and_they_hear_its_entry()
    {
        var controller = Read("""
            {"name": "Idle", "transitions": [{"to": "Pose", "conditions": [{"parameter": "Go"}]}]},
            {"name": "Pose", "hooks": [{"type": "CountingHook", "fields": {"label": "pose"}}]}
            """);
        var animator = _t.Object("Figure").AddComponent<Animator>(a => a.controller = controller);
        Assert.NotNull(controller);
        // This frame runs with Go still false, so the later entry into Pose comes from the
        // transition and not from the default state.
        _t.Runtime.Step(0.1f);
        animator.SetBool("Go", true);
        _t.Runtime.Step(0.1f);

        Assert.Empty(controller!.Layers[0].FindState("Idle")!.Hooks);
        Assert.Equal(["pose:Pose"], CountingHook.Heard);
    }

    [Theory]
    [InlineData("""{"name": "Pose", "hooks": [{"type": "Nothing"}]}""", "hooks[0].type")]
    [InlineData("""{"name": "Pose", "hooks": [{"type": "CountingHook", "speed": 2}]}""", "unknown key 'speed'")]
    public void A_hook_of_an_unknown_type_or_with_unknown_keys_is_a_clear_error(string state, string named)
    {
        // A bad hook rejects the whole controller, and the reason reaches the log instead of an
        // exception.
        Assert.Null(Read(state));
        Assert.Contains(_t.Runtime.Logs.Errors, e => e.Contains(named) && e.Contains("hooks"));
    }
}
