/*
 * Tests how JSON-described assets read from a bundle: clips, controllers, sounds and scene
 * templates, and the errors for malformed ones. A test packs JSON into an in-memory bundle through
 * Load, asks the bundle for assets by name, and checks the resulting objects, directly or after
 * instantiating and stepping the runtime. Four tests share the bundle recipe in FigureBundle,
 * whose assets refer to each other by name, so renaming one there means renaming it in the JSON
 * constants and the assertions too. The runtime must know the two component types declared here
 * and the layer "Player" before the template is loaded, which the test class's constructor sees
 * to.
 */
using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Audio;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Physics;
using Plax.Engine.Rendering;
using Plax.Engine.Storage;

namespace Plax.Engine.Tests.Content;

/// <summary>A badge per club team, as scene data fills it.</summary>
public sealed class TeamBadges : Behaviour
{
    /// <summary>
    /// Values are nullable because scene data may hold a key whose value is null, which differs
    /// from a key that is absent.
    /// </summary>
    public SerializableDictionary<string, TextAsset?> badges = new();
    /// <summary>
    /// Keys that are not text are why a map is written as an array of key and value pairs; an
    /// object such as {"1": 2} is refused with "expected an array".
    /// </summary>
    public SerializableDictionary<int, float> sizes = new();
}

/// <summary>References to components of the template it sits in, as a scene event's target is written.</summary>
public sealed class ComponentRefs : Behaviour
{
    /// <summary>
    /// Declared as the base type, so the reference names an object without saying which of its
    /// components is meant; the reader has to choose one.
    /// </summary>
    public Component? any;
    public Component? bare;
    public Component? self;
    /// <summary>
    /// The declared type decides here: the same target "Box" gives its Rigidbody, although a
    /// BoxCollider is listed before it.
    /// </summary>
    public Rigidbody? body;
}

public class SceneAssetTests : IDisposable
{
    private readonly TestRuntime _t = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case registers these
    /// into its own runtime. The assembly lets "TeamBadges" and "ComponentRefs" be found by name in
    /// the JSON, and layer 8 gives "Player" a number.
    /// </summary>
    public SceneAssetTests()
    {
        Runtime.Service<ContentTypes>().AddAssembly(typeof(TeamBadges).Assembly);
        Runtime.Layers.Define(8, "Player");
    }

    private Runtime Runtime => _t.Runtime;

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The curve's last key is at 2, so a time beyond that shows whether "postWrap" was read:
    /// looping takes 2.5 back to 0.5.
    /// </summary>
    private const string Clip = """
        {"length": 2, "loop": true,
         "events": [{"time": 0.5, "function": "BallTouched", "int": 2}],
         "curves": [{"path": "Ball", "property": "localPosition.y", "keys": [[0, 0], [1, 1], [2, 0]], "postWrap": "Loop"}]}
        """;

    /// <summary>
    /// "Idle" is the default though "Juggle" is listed first, so taking the first state would be
    /// noticed. Only "Juggle" names a clip; "Idle" and "Blink" give a length instead. The
    /// transition to "Juggle" states no exit time, and its condition names only the parameter.
    /// </summary>
    private const string Controller = """
        {"parameters": [{"name": "StartingMinigame", "type": "Bool"}, {"name": "LoseBall", "type": "Trigger"}, {"name": "Level", "type": "Int", "default": 3}],
         "layers": [{"name": "Base", "default": "Idle", "states": [
             {"name": "Juggle", "clip": {"asset": "Juggle"}, "speed": 1.5},
             {"name": "Idle", "length": 1, "transitions": [{"to": "Juggle", "conditions": [{"parameter": "StartingMinigame"}], "duration": 0.25}]}],
           "anyState": [{"to": "Idle", "conditions": [{"parameter": "LoseBall"}]}]},
           {"name": "Face", "weight": 0.5, "states": [{"name": "Blink", "length": 0.2}]}]}
        """;

    /// <summary>
    /// The root names its layer and "Ball" gives a number, so both spellings are covered. The null
    /// in the "Head" materials and the null badge must survive as empty places, and the "sizes"
    /// keys are out of numeric order on purpose for the order check. "Fire" switches off its
    /// renderer beside "fields", while its emission is switched off inside them.
    /// </summary>
    private const string Figure = """
        {"name": "Figure", "layer": "Player", "components": [
            {"type": "BoxCollider", "fields": {"size": [1, 2, 1], "center": [0, 1, 0]}},
            {"type": "Rigidbody", "fields": {"isKinematic": true, "useGravity": false}},
            {"type": "Animator", "fields": {"controller": {"asset": "Player"}}},
            {"type": "AudioSource", "fields": {"clip": {"asset": "Crowd"}, "loop": true}},
            {"type": "TeamBadges", "fields": {
                "badges": [{"key": "velkora", "value": {"asset": "Badge"}}, {"key": "ostrevane", "value": null}],
                "sizes": [{"key": 2, "value": 0.5}, {"key": 1, "value": 2}]}}],
         "children": [
            {"name": "Ball", "layer": 9, "components": [
                {"type": "MeshFilter", "fields": {"_mesh": {"_name": "ball", "_bounds": {"center": [0, 0, 0], "size": [0.2, 0.2, 0.2]}}}},
                {"type": "MeshRenderer", "fields": {"_materials": [{"asset": "Skin"}]}},
                {"type": "SphereCollider", "fields": {"radius": 0.1, "isTrigger": true}}]},
            {"name": "Head", "components": [
                {"type": "SkinnedMeshRenderer", "fields": {"_mesh": {"_name": "head", "_blendShapes": ["blink", "smile"]}, "_materials": [{"asset": "Skin"}, null]}}]},
            {"name": "Eyes", "components": [{"type": "Light", "fields": {"type": "Spot", "range": 3, "intensity": 0.5, "color": [1, 0.5, 0]}}]},
            {"name": "Fire", "components": [
                {"type": "ParticleSystem", "fields": {"playOnAwake": false, "loop": false, "emission": {"enabled": false, "rateOverTime": 4}}},
                {"type": "ParticleSystemRenderer", "enabled": false}]},
            {"name": "Label", "components": [{"type": "TextLabel", "fields": {"text": "Level 1", "color": [1, 0, 0], "fontSize": 0.3}}]}]}
        """;

    /// <summary>
    /// The callback adds assets to a writer already named "figure_b", a name the error test expects
    /// in its messages. The bundle goes from bytes straight to LoadFromMemory, with no download
    /// involved.
    /// </summary>
    private AssetBundle Load(Func<BundleWriter, BundleWriter> extra) =>
        Runtime.Service<BundleCache>().LoadFromMemory(extra(new BundleWriter("figure_b")).ToBytes())!;

    /// <summary>
    /// Holds each asset the figure and the controller refer to: "Skin", "Badge", "Juggle", "Player"
    /// and "Crowd". "Player" here is the controller asset, unrelated to the layer of that name.
    /// </summary>
    private AssetBundle FigureBundle() => Load(w => w
        .AddMaterial("Skin", """{"shader": "Custom/Skin", "floats": {"_Opacity": 1}}""")
        .AddText("Badge", "badge")
        .AddJson("Juggle", AssetKind.Clip, Clip)
        .AddJson("Player", AssetKind.Controller, Controller)
        .AddJson("Crowd", AssetKind.Audio, """{"length": 12.5}""")
        .AddObject("Figure", Figure));

    [Fact]
    public void A_clip_controller_and_sound_read_with_their_states_transitions_curves_and_events()
    {
        var bundle = FigureBundle();
        var clip = (AnimationClip)bundle.LoadAsset("Juggle")!;
        var controller = (AnimatorController)bundle.LoadAsset("Player")!;
        var crowd = (AudioClip)bundle.LoadAsset("Crowd")!;

        Assert.Equal(("Juggle", 2f, true), (clip.Name, clip.Length, clip.IsLooping));
        Assert.Equal(new AnimationClipEvent(0.5f, "BallTouched", 2), clip.Events.Single());
        var curve = clip.Curves.Single();
        Assert.Equal(("Ball", AnimatedProperty.Parse("localPosition.y")), (curve.Path, curve.Property));
        // 2.5 is half a unit past the last key, so it loops to 0.5, midway between the keys (0, 0)
        // and (1, 1), giving 0.5.
        Assert.Equal(0.5f, curve.Curve.Evaluate(2.5f), 4);

        Assert.Equal(["StartingMinigame", "LoseBall", "Level"], controller.Parameters.Select(p => p.Name));
        Assert.Equal(3f, controller.FindParameter("Level")!.DefaultNumber);
        var base_ = controller.Layers[0];
        Assert.Equal("Idle", base_.DefaultState!.Name);
        // A reference inside an asset must give the very object LoadAsset returns, not a second
        // one read from the same JSON.
        Assert.Same(clip, base_.FindState("Juggle")!.Clip);
        Assert.Equal(1.5f, base_.FindState("Juggle")!.Speed);
        var toJuggle = base_.FindState("Idle")!.Transitions.Single();
        Assert.Equal(("Juggle", 0.25f, false), (toJuggle.Destination, toJuggle.Duration, toJuggle.HasExitTime));
        Assert.Equal("LoseBall", base_.AnyStateTransitions.Single().Conditions.Single().Parameter);
        Assert.Equal(0.5f, controller.Layers[1].DefaultWeight);
        // Single holds because one state in the two layers has a clip; giving "Blink" a clip would
        // break it.
        Assert.Same(clip, controller.AnimationClips.Single());

        Assert.Equal(12.5f, crowd.Length);
    }

    [Fact]
    public void A_template_carries_renderers_lights_particles_colliders_bodies_labels_and_maps()
    {
        var bundle = FigureBundle();
        var figure = (SceneObject)bundle.LoadAsset("Figure")!;
        var skin = (Material)bundle.LoadAsset("Skin")!;

        // "Player" became 8 through the layer defined in the constructor.
        Assert.Equal(8, figure.Layer);
        Assert.Equal(new Vector3(1, 2, 1), figure.GetComponent<BoxCollider>()!.size);
        Assert.True(figure.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Same(bundle.LoadAsset("Player"), figure.GetComponent<Animator>()!.controller);
        Assert.Same(bundle.LoadAsset("Crowd"), figure.GetComponent<AudioSource>()!.clip);

        var ball = figure.Transform.Find("Ball")!.SceneObject;
        Assert.Equal(9, ball.Layer);
        Assert.Equal(new Vector3(0.2f, 0.2f, 0.2f), ball.GetComponent<MeshFilter>()!.sharedMesh!.bounds.size);
        Assert.Same(skin, ball.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.True(ball.GetComponent<SphereCollider>()!.isTrigger);

        var head = figure.Transform.Find("Head")!.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(2, head.sharedMesh!.blendShapeCount);
        // The null keeps its slot, so the list has two entries and later material indices would
        // not shift.
        Assert.Equal([skin, null], head.sharedMaterials);

        var light = figure.Transform.Find("Eyes")!.GetComponent<Light>()!;
        Assert.Equal((LightType.Spot, 3f, 0.5f), (light.type, light.range, light.intensity));
        var fire = figure.Transform.Find("Fire")!;
        Assert.False(fire.GetComponent<ParticleSystem>()!.emission.enabled);
        Assert.False(fire.GetComponent<ParticleSystemRenderer>()!.Enabled);
        Assert.Equal("Level 1", figure.Transform.Find("Label")!.GetComponent<TextLabel>()!.text);

        var badges = figure.GetComponent<TeamBadges>()!;
        // Keys come back in file order; the "sizes" keys 2 and 1 below rule out sorting.
        Assert.Equal(["velkora", "ostrevane"], badges.badges.Keys);
        Assert.True(badges.badges.TryGetValue("velkora", out var badge));
        Assert.Same(bundle.LoadAsset("Badge"), badge);
        // A key with a null value is present and reads as null, whereas an unlisted key makes
        // TryGetValue return false.
        Assert.Null(badges.badges["ostrevane"]);
        Assert.False(badges.badges.TryGetValue("nobody", out _));
        Assert.Equal([2, 1], badges.sizes.Keys);
        Assert.Equal(2f, badges.sizes[1]);
    }

    [Fact]
    public void Each_instance_of_a_template_gets_its_own_map_and_material_copies_while_the_shared_ones_stay()
    {
        var bundle = FigureBundle();
        var figure = (SceneObject)bundle.LoadAsset("Figure")!;
        var first = Runtime.Instantiate(figure);
        var second = Runtime.Instantiate(figure);

        // Changes only the first instance, in three ways: a value replaced, a key added, and a
        // material edited through "material" rather than "sharedMaterial".
        first.GetComponent<TeamBadges>()!.badges["velkora"] = null;
        first.GetComponent<TeamBadges>()!.sizes.Add(7, 1f);
        first.Transform.Find("Ball")!.GetComponent<MeshRenderer>()!.material!.SetFloat("_Opacity", 0f);

        var other = second.GetComponent<TeamBadges>()!;
        Assert.NotNull(other.badges["velkora"]);
        Assert.False(other.sizes.ContainsKey(7));
        Assert.Equal(2, other.sizes.Count);
        // The bundle's material still has the 1 from its JSON, though the first instance's was set
        // to 0.
        Assert.Equal(1f, ((Material)bundle.LoadAsset("Skin")!).GetFloat("_Opacity"));
    }

    [Fact]
    public void An_animator_from_a_bundle_plays_its_controller_and_its_clip_events_reach_the_object()
    {
        var bundle = FigureBundle();
        var figure = Runtime.Instantiate((SceneObject)bundle.LoadAsset("Figure")!);
        var animator = figure.GetComponent<Animator>()!;
        // One step before the parameter is set, so that the default state is seen before the
        // transition can start.
        Runtime.Step(0.1f);
        Assert.Equal("Idle", animator.GetCurrentStateInfo(0).Name);

        animator.SetBool("StartingMinigame", true);
        // Ten steps of 0.1 make one second, enough for the 0.25 transition and for the event at
        // 0.5 in the clip, which a speed of 1.5 reaches after about 0.33 seconds of play.
        Runtime.StepFrames(10, 0.1f);

        Assert.Equal("Juggle", animator.GetCurrentStateInfo(0).Name);
        // No component of the figure handles BallTouched, so the logged complaint is the proof
        // that the event was sent to the object. Adding a receiver to the template would remove
        // this evidence.
        Assert.Contains(Runtime.Logs.Errors, e => e.Contains("SendMessage BallTouched has no receiver on Figure"));
    }

    [Fact]
    public void A_reference_for_any_component_takes_the_object_s_first_behind_its_transform_and_a_typed_one_its_own_type()
    {
        // References are paths from the object holding the component: "Box" and "Empty" are
        // children, and the empty path is the root itself.
        var bundle = Load(w => w.AddObject("Refs", """
            {"name": "Root", "components": [{"type": "ComponentRefs", "fields": {
                "any": {"ref": "Box"}, "bare": {"ref": "Empty"}, "self": {"ref": ""}, "body": {"ref": "Box"}}}],
             "children": [
                {"name": "Box", "components": [{"type": "BoxCollider"}, {"type": "Rigidbody"}]},
                {"name": "Empty"}]}
            """));
        var root = Runtime.Instantiate((SceneObject)bundle.LoadAsset("Refs")!);
        var refs = root.GetComponent<ComponentRefs>()!;
        var box = root.Transform.Find("Box")!.SceneObject;

        Assert.Same(box.GetComponent<BoxCollider>(), refs.any);
        // An object with nothing but its transform gives the transform.
        Assert.Same(root.Transform.Find("Empty"), refs.bare);
        // The root's first component behind its transform is the ComponentRefs itself, so the
        // empty path leads back to it.
        Assert.Same(refs, refs.self);
        Assert.Same(box.GetComponent<Rigidbody>(), refs.body);
    }

    /// <summary>
    /// Each row gives the kind, the JSON, the path the error must name and a fragment of the
    /// problem. A missing or unknown key is reported at the object around it, as "lenght" at "$",
    /// while a bad value is reported at its own key, as -1 at "$.length". The undefined parameter
    /// "Jmp" is reported at "$.layers", not at its condition.
    /// </summary>
    public static TheoryData<AssetKind, string, string, string> BadAssets => new()
    {
        { AssetKind.Clip, """{"loop": true}""", "$", "missing key 'length'" },
        { AssetKind.Clip, """{"length": 1, "lenght": 2}""", "$", "unknown key 'lenght'" },
        { AssetKind.Clip, """{"length": -1}""", "$.length", "less than 0" },
        { AssetKind.Clip, """{"length": 1, "curves": [{"property": "position.y", "keys": []}]}""", "$.curves[0].property", "'position.y' is not an animatable property" },
        { AssetKind.Clip, """{"length": 1, "curves": [{"property": "localScale.x", "keys": [[0, 1, 2]]}]}""", "$.curves[0].keys[0]", "expected [time, value]" },
        { AssetKind.Clip, """{"length": 1, "curves": [{"property": "localScale.x", "keys": [], "postWrap": "Bounce"}]}""", "$.curves[0].postWrap", "'Bounce' is not a value of 'CurveWrapMode'" },
        { AssetKind.Clip, """{"length": 1, "events": [{"time": 0.5}]}""", "$.events[0]", "missing key 'function'" },
        { AssetKind.Controller, """{"layers": [{"name": "L", "states": [{"name": "A", "transitions": [{"to": "B"}]}]}]}""", "$.layers[0].states[0].transitions[0].to", "no state 'B' in layer 'L'" },
        { AssetKind.Controller, """{"layers": [{"name": "L", "default": "Z", "states": [{"name": "A"}]}]}""", "$.layers[0].default", "no state 'Z'" },
        { AssetKind.Controller, """{"layers": [{"name": "L", "states": [{"name": "A"}, {"name": "A"}]}]}""", "$.layers[0].states[1].name", "state 'A' given twice" },
        { AssetKind.Controller, """{"parameters": [{"name": "P", "type": "Boolean"}]}""", "$.parameters[0].type", "'Boolean' is not a value of 'AnimatorParameterType'" },
        { AssetKind.Controller, """{"layers": [{"name": "L", "anyState": [{"to": "A", "conditions": [{"parameter": "Jmp"}]}], "states": [{"name": "A"}]}]}""", "$.layers", "names no parameter 'Jmp'" },
        { AssetKind.Controller, """{"layers": [{"name": "L", "states": [{"name": "A", "clip": {"asset": "Sound"}}]}]}""", "$.layers[0].states[0].clip", "'Sound' is a 'AudioClip', not a 'AnimationClip'" },
        { AssetKind.Audio, """{"length": 1, "volume": 1}""", "$", "unknown key 'volume'" },
        { AssetKind.Object, """{"layer": "Nowhere"}""", "$.layer", "unknown layer 'Nowhere'" },
        { AssetKind.Object, """{"layer": 40}""", "$.layer", "layer 40 is not in 0..31" },
        { AssetKind.Object, """{"components": [{"type": "TeamBadges", "fields": {"sizes": [{"key": 1, "value": 1}, {"key": 1, "value": 2}]}}]}""", "$.components[0].fields.sizes[1].key", "key '1' given twice" },
        { AssetKind.Object, """{"components": [{"type": "TeamBadges", "fields": {"sizes": [{"key": 1, "val": 1}]}}]}""", "$.components[0].fields.sizes[0]", "unknown key 'val'" },
        { AssetKind.Object, """{"components": [{"type": "TeamBadges", "fields": {"sizes": {"1": 2}}}]}""", "$.components[0].fields.sizes", "expected an array" },
        { AssetKind.Object, """{"components": [{"type": "MeshFilter", "fields": {"_mesh": {"_vertexes": []}}}]}""", "$.components[0].fields._mesh._vertexes", "unknown field '_vertexes' of 'Mesh'" },
    };

    [Theory]
    [MemberData(nameof(BadAssets))]
    public void An_unreadable_asset_is_an_error_naming_the_bundle_file_and_path(AssetKind kind, string json, string path, string problem)
    {
        // "Sound" goes first, which makes the broken asset the second file, assets/1.json, as the
        // expected message says. It also serves the row whose state refers to a sound where a clip
        // is required.
        var bundle = Load(w => w.AddJson("Sound", AssetKind.Audio, """{"length": 1}""").AddJson("Broken", kind, json));
        var request = bundle.LoadAssetAsync("Broken");
        Runtime.Until(() => request.IsDone, "the request did not end", maxFrames: 10);

        Assert.Null(request.Asset);
        // The colon after the path makes the match exact: an expected "$" would not accept an
        // error at "$.length".
        Assert.StartsWith("Bundle 'figure_b': assets/1.json (asset 'Broken'): " + path + ": ", request.Error);
        Assert.Contains(problem, request.Error);
    }
}
