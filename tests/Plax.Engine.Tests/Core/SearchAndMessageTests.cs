/*
 * Covers how a runtime finds components and objects by type, name and tag, how layer names map to
 * numbers and masks, and how SendMessage reaches methods by name. The searches run over scenes and
 * objects built inside the test, while the message theory puts both listener components on one
 * target and reads the shared journal to see which methods ran. A method that throws inside
 * SendMessage shows up as a runtime log error, not as an exception in the caller.
 */
using Plax.Engine.Core;
using Plax.Engine.Tests.TestSupport;

namespace Plax.Engine.Tests.Core;

public class SearchAndMessageTests
{
    private sealed class Marker : Behaviour;

    private sealed class Listener : Behaviour
    {
        public Journal Journal = new();

        public void Ping() => Journal.Add($"{Name}.Ping");

        public void Say(string text) => Journal.Add($"{Name}.Say {text}");

        public void Count(int n) => Journal.Add($"{Name}.Count {n}");

        public void Two(string a, string b) => Journal.Add($"{Name}.Two {a}{b}");

        /// <summary>
        /// Throws so that the theory can see whether SecondListener, added later to the same
        /// object, is still called.
        /// </summary>
        public void Boom() => throw new InvalidOperationException("boom");
    }

    private sealed class SecondListener : Behaviour
    {
        public Journal Journal = new();

        public void Boom() => Journal.Add($"{Name}.Boom heard");
    }

    [Fact]
    public void Searches_go_through_the_loaded_scenes_in_order_then_the_kept_objects_skipping_gone_and_optionally_inactive_ones()
    {
        using var t = new TestRuntime();
        t.Runtime.Scenes.CreateEmpty("First");
        var kept = new SceneObject("kept");
        kept.AddComponent<Marker>();
        // Moves the object out of First, so it is found last although it was made first.
        t.Runtime.KeepAcrossLoads(kept);
        var active = new SceneObject("active");
        active.AddComponent<Marker>();
        var disabled = new SceneObject("disabled");
        // A disabled component is still found: it is the activity of its object that matters to
        // the search.
        disabled.AddComponent<Marker>(m => m.Enabled = false);
        var inactive = new SceneObject("inactive");
        inactive.AddComponent<Marker>();
        inactive.SetActive(false);
        var hiddenParent = new SceneObject("hidden parent");
        hiddenParent.SetActive(false);
        // Active itself but under an inactive parent, so it counts as inactive.
        var hiddenChild = new SceneObject("hidden child", hiddenParent.Transform);
        hiddenChild.AddComponent<Marker>();
        var dying = new SceneObject("dying");
        dying.AddComponent<Marker>();
        // No step follows, so the object must drop out of searches as soon as it is destroyed.
        dying.Destroy();
        t.Runtime.Scenes.CreateEmpty("Second");
        var later = new SceneObject("later");
        later.AddComponent<Marker>();
        // A template stays out of the results even when inactive objects are included.
        SceneObject.CreateTemplate("template").AddComponent<Marker>();

        Assert.Equal(["active", "disabled", "later", "kept"], t.Runtime.FindAll<Marker>().Select(m => m.Name));
        Assert.Equal(["active", "disabled", "inactive", "hidden child", "later", "kept"],
            t.Runtime.FindAll<Marker>(includeInactive: true).Select(m => m.Name));
        Assert.Same(active.GetComponent<Marker>(), t.Runtime.FindFirst<Marker>());
        active.Destroy();
        disabled.Destroy();
        // The inactive objects still come before this one in order but are passed over by default.
        Assert.Same(later.GetComponent<Marker>(), t.Runtime.FindFirst<Marker>());
        Assert.Same(inactive.GetComponent<Marker>(), t.Runtime.FindFirst<Marker>(includeInactive: true));
        Assert.Null(t.Runtime.FindByName("inactive"));
        Assert.Null(t.Runtime.FindByName("dying"));
        Assert.Same(kept, t.Runtime.FindByName("kept"));
    }

    [Fact]
    public void Objects_are_found_by_tag_and_layers_by_name()
    {
        using var t = new TestRuntime();
        var a = new SceneObject("a") { Tag = "MainCamera" };
        var b = new SceneObject("b") { Tag = "Player" };
        var c = new SceneObject("c") { Tag = "Player" };
        // Inactive, so the search for all Player objects must leave it out.
        new SceneObject("d") { Tag = "Player" }.SetActive(false);
        Assert.Same(a, t.Runtime.FindWithTag("MainCamera"));
        Assert.Equal([b, c], t.Runtime.FindAllWithTag("Player"));
        Assert.Null(t.Runtime.FindWithTag("Nobody"));

        var layers = t.Runtime.Layers;
        layers.Define(8, "Player");
        layers.Define(9, "PLAYER_Eyes");
        Assert.Equal(5, layers.NameToLayer("UI"));
        Assert.Equal(8, layers.NameToLayer("Player"));
        Assert.Equal(-1, layers.NameToLayer("Nothing"));
        Assert.Equal("PLAYER_Eyes", layers.LayerToName(9));
        // Bits 8 and 5 give 256 + 32 = 288; the unknown name adds no bit.
        Assert.Equal((1 << 8) | (1 << 5), layers.GetMask("Player", "UI", "Nothing"));
        Assert.True(Layers.InMask(9, layers.GetMask("PLAYER_Eyes")));
        Assert.False(Layers.InMask(8, layers.GetMask("PLAYER_Eyes")));
    }

    /// <summary>
    /// A method without parameters ignores the argument, a null is passed on to a string parameter,
    /// and a value of the wrong type or a method with two parameters means no call and no error. A
    /// missing method is an error only when a receiver is required.
    /// </summary>
    [Theory]
    [InlineData("Ping", null, false, "target.Ping", false)]
    [InlineData("Ping", "ignored", false, "target.Ping", false)]
    [InlineData("Say", "hello", false, "target.Say hello", false)]
    [InlineData("Say", null, false, "target.Say ", false)]
    [InlineData("Count", 3, false, "target.Count 3", false)]
    [InlineData("Count", "three", false, null, false)]
    [InlineData("Two", "x", false, null, false)]
    [InlineData("Missing", null, false, null, false)]
    [InlineData("Missing", null, true, null, true)]
    [InlineData("Boom", null, false, "target.Boom heard", true)]
    public void A_message_calls_the_named_method_with_at_most_one_argument_on_every_component(
        string method, object? argument, bool required, string? heard, bool error)
    {
        using var t = new TestRuntime();
        var target = new SceneObject("target");
        target.AddComponent<Listener>(l => l.Journal = t.Journal);
        target.AddComponent<SecondListener>(l => l.Journal = t.Journal);

        target.SendMessage(method, argument, required);

        // For Boom the first component throws, which is logged as one error naming the method, and
        // the second still hears the message.
        Assert.Equal(heard is null ? [] : [heard], t.Journal.Take());
        Assert.Equal(error, t.Runtime.Logs.Errors.Count == 1);
        if (error) Assert.Contains(method, t.Runtime.Logs.Errors[0]);
    }

    [Fact]
    public void An_inactive_object_hears_no_message()
    {
        using var t = new TestRuntime();
        var target = new SceneObject("target");
        target.AddComponent<Listener>(l => l.Journal = t.Journal);
        target.SetActive(false);
        target.SendMessage("Ping");
        Assert.Empty(t.Journal.Entries);
        Assert.Empty(t.Runtime.Logs.Errors);
    }
}
