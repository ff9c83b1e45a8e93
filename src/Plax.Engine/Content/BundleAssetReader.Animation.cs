/*
 * Builds animation clips and animator controllers out of parsed bundle JSON. ReadClip and
 * ReadController start with a Context that has no template root, refuse unknown keys, walk each
 * array through Items and turn members into typed values with Read and Required. Order matters in
 * a controller: parameters come before layers, a layer's states before the details of its
 * transitions, and the parameter names used by conditions are checked once the layers are built.
 * The first problem throws through Fail with the JSON path, so a caller gets a finished object or
 * an exception.
 */
using System.Text.Json;
using Plax.Engine.Animation;

namespace Plax.Engine.Content;

/// <summary>
/// Animation clips and animator controllers from bundle JSON (formats on <see cref="AssetKind"/>).
/// Unknown keys, missing states and misspelt names are errors naming the path.
/// </summary>
internal sealed partial class BundleAssetReader
{
    /// <summary>
    /// The keys each kind of object may hold, passed to CheckKeys before its members are read. A
    /// newly supported key must be added here as well as read below, or content using it is
    /// refused.
    /// </summary>
    private static readonly string[] ClipKeys = ["length", "loop", "events", "curves"];
    private static readonly string[] EventKeys = ["time", "function", "int"];
    private static readonly string[] CurveKeys = ["path", "property", "keys", "preWrap", "postWrap"];
    private static readonly string[] ControllerKeys = ["parameters", "layers"];
    private static readonly string[] ParameterKeys = ["name", "type", "default"];
    private static readonly string[] LayerKeys = ["name", "weight", "default", "states", "anyState"];
    private static readonly string[] StateKeys = ["name", "clip", "length", "speed", "transitions", "hooks"];
    private static readonly string[] HookKeys = ["type", "fields"];
    private static readonly string[] TransitionKeys = ["to", "conditions", "exitTime", "duration", "offset"];
    private static readonly string[] ConditionKeys = ["parameter", "mode", "threshold"];

    /// <summary>
    /// Runs lazily: an element is checked only when the caller's loop reaches it, after the earlier
    /// ones were already processed. An absent key gives no elements. Paths nest, so the third state
    /// of the first layer is "$.layers[0].states[2]".
    /// </summary>
    private IEnumerable<(JsonElement Item, string Path)> Items(Context context, JsonElement json, string key, string path, string[] keys)
    {
        if (!json.TryGetProperty(key, out var array)) yield break;
        Expect(context, array, JsonValueKind.Array, $"{path}.{key}");
        var i = 0;
        foreach (var item in array.EnumerateArray())
        {
            var itemPath = $"{path}.{key}[{i++}]";
            Expect(context, item, JsonValueKind.Object, itemPath);
            CheckKeys(context, item, keys, itemPath);
            yield return (item, itemPath);
        }
    }

    // ---- clips

    private AnimationClip ReadClip(BundleAssetEntry entry, JsonElement json)
    {
        var context = new Context(entry, null);
        CheckKeys(context, json, ClipKeys, "$");
        var length = Required<float>(context, json, "length", "$");
        // Zero is accepted; only a negative length is refused.
        if (length < 0f) throw Fail(entry, "$.length", "a clip cannot last less than 0 seconds");
        var clip = new AnimationClip(entry.Name, length, Read(context, json, "loop", "$", false));
        foreach (var (e, path) in Items(context, json, "events", "$", EventKeys))
        {
            var function = Required<string>(context, e, "function", path);
            if (function.Length == 0) throw Fail(entry, path + ".function", "expected a method name");
            clip.AddEvent(Required<float>(context, e, "time", path), function, Read(context, e, "int", path, 0));
        }
        foreach (var (c, path) in Items(context, json, "curves", "$", CurveKeys))
        {
            var property = Required<string>(context, c, "property", path);
            try
            {
                // Called only for its exception; the result is dropped. A misspelt property is
                // thus reported here with its JSON path.
                AnimatedProperty.Parse(property);
            }
            catch (ArgumentException e)
            {
                // ArgumentException appends " (Parameter 'x')" to its message when it carries a
                // parameter name; the split keeps the text before it.
                throw Fail(entry, path + ".property", e.Message.Split(" (Parameter")[0]);
            }
            var keys = Required<float[][]>(context, c, "keys", path);
            // The inner arrays may have any length as far as the type goes, so the pairs are
            // checked before k[0] and k[1] are used: [0.5, 2] becomes the key (0.5, 2), while
            // [0.5, 2, 1] fails with "found 3 numbers".
            for (var k = 0; k < keys.Length; k++)
                if (keys[k].Length != 2) throw Fail(entry, $"{path}.keys[{k}]", $"expected [time, value], found {keys[k].Length} numbers");
            var curve = new AnimationCurve(keys.Select(k => (k[0], k[1])).ToArray())
            {
                preWrapMode = Read(context, c, "preWrap", path, CurveWrapMode.Clamp),
                postWrapMode = Read(context, c, "postWrap", path, CurveWrapMode.Clamp),
            };
            clip.SetCurve(Read(context, c, "path", path, ""), property, curve);
        }
        return clip;
    }

    // ---- controllers

    private AnimatorController ReadController(BundleAssetEntry entry, JsonElement json)
    {
        var context = new Context(entry, null);
        CheckKeys(context, json, ControllerKeys, "$");
        var controller = new AnimatorController(entry.Name);
        foreach (var (p, path) in Items(context, json, "parameters", "$", ParameterKeys))
        {
            var name = Required<string>(context, p, "name", path);
            if (controller.FindParameter(name) is not null) throw Fail(entry, path + ".name", $"parameter '{name}' given twice");
            var type = Required<AnimatorParameterType>(context, p, "type", path);
            // The parameter's type decides how "default" is read: a number for Int and Float, true
            // or false for Bool and Trigger. A default of the other sort therefore fails in
            // ReadValue.
            if (type is AnimatorParameterType.Int or AnimatorParameterType.Float)
                controller.AddParameter(name, type, Read(context, p, "default", path, 0f));
            else
                controller.AddParameter(name, type, Read(context, p, "default", path, false));
        }
        foreach (var (l, path) in Items(context, json, "layers", "$", LayerKeys))
            ReadLayer(context, controller, l, path);
        // Runs after the layers, when the transitions and their conditions have been filled in.
        CheckTransitions(context, controller);
        return controller;
    }

    // A state-enter hook of a type the content types know, with its fields.
    private StateMachineHook ReadHook(Context context, JsonElement json, string path)
    {
        // The resolved type must derive from StateMachineHook for the cast below. Without "fields"
        // the hook keeps the values its constructor set.
        var type = ResolveType(context, json, typeof(StateMachineHook), path);
        var hook = (StateMachineHook)(Activator.CreateInstance(type, nonPublic: true) ?? throw Fail(context.Entry, path + ".type", $"cannot create '{type.Name}'"));
        if (json.TryGetProperty("fields", out var fields)) ReadFields(context, hook, fields, path + ".fields");
        return hook;
    }

    /// <summary>
    /// Works in two passes, because a transition may lead to a state listed later: "Idle" can go to
    /// "Run" before "Run" has been added. The first pass adds states and bare transitions, the
    /// second checks destinations and reads the details.
    /// </summary>
    private void ReadLayer(Context context, AnimatorController controller, JsonElement json, string path)
    {
        var layer = controller.AddLayer(Required<string>(context, json, "name", path));
        layer.DefaultWeight = Read(context, json, "weight", path, 1f);
        // Keeps each transition with its JSON and path, so that the second pass can still name the
        // exact place of an error.
        var transitions = new List<(AnimatorTransition Transition, JsonElement Json, string Path)>();
        foreach (var (s, statePath) in Items(context, json, "states", path, StateKeys))
        {
            var name = Required<string>(context, s, "name", statePath);
            if (layer.FindState(name) is not null) throw Fail(context.Entry, statePath + ".name", $"state '{name}' given twice in layer '{layer.Name}'");
            var clip = Read<AnimationClip?>(context, s, "clip", statePath, null);
            // "length" is read only for a state without a clip, and is 1 when absent.
            var state = clip is null ? layer.AddState(name, Read(context, s, "length", statePath, 1f)) : layer.AddState(name, clip);
            state.Speed = Read(context, s, "speed", statePath, 1f);
            foreach (var (h, hookPath) in Items(context, s, "hooks", statePath, HookKeys))
                state.Hooks.Add(ReadHook(context, h, hookPath));
            foreach (var (t, tPath) in Items(context, s, "transitions", statePath, TransitionKeys))
                transitions.Add((state.AddTransition(Required<string>(context, t, "to", tPath)), t, tPath));
        }
        foreach (var (t, tPath) in Items(context, json, "anyState", path, TransitionKeys))
            transitions.Add((layer.AddAnyStateTransition(Required<string>(context, t, "to", tPath)), t, tPath));
        foreach (var (transition, t, tPath) in transitions)
        {
            if (layer.FindState(transition.Destination) is null)
                throw Fail(context.Entry, tPath + ".to", $"no state '{transition.Destination}' in layer '{layer.Name}'");
            ReadTransition(context, transition, t, tPath);
        }
        // Checked last, when the layer's states exist. Without the key, the layer's own choice of
        // default state is left alone.
        if (json.TryGetProperty("default", out _))
        {
            var first = Required<string>(context, json, "default", path);
            if (layer.FindState(first) is null) throw Fail(context.Entry, path + ".default", $"no state '{first}' in layer '{layer.Name}'");
            layer.DefaultStateName = first;
        }
    }

    private void ReadTransition(Context context, AnimatorTransition transition, JsonElement json, string path)
    {
        // An absent exitTime differs from 0: AtExitTime is called only when the key is present, so
        // no fallback value is used here.
        if (json.TryGetProperty("exitTime", out _)) transition.AtExitTime(Required<float>(context, json, "exitTime", path));
        transition.Duration = Read(context, json, "duration", path, 0f);
        transition.Offset = Read(context, json, "offset", path, 0f);
        foreach (var (c, cPath) in Items(context, json, "conditions", path, ConditionKeys))
        {
            var parameter = Required<string>(context, c, "parameter", cPath);
            var mode = Read(context, c, "mode", cPath, AnimatorConditionMode.If);
            transition.Conditions.Add(new AnimatorCondition(parameter, mode, Read(context, c, "threshold", cPath, 0f)));
        }
    }

    // A condition naming no parameter would never hold: a misspelt name in the content.
    private void CheckTransitions(Context context, AnimatorController controller)
    {
        // Covers transitions out of states and any-state ones alike. The JSON paths are no longer
        // at hand, so the error points at "$.layers" and identifies the transition by layer and
        // destination.
        foreach (var layer in controller.Layers)
        foreach (var t in layer.States.SelectMany(s => s.Transitions).Concat(layer.AnyStateTransitions))
        foreach (var c in t.Conditions)
            if (controller.FindParameter(c.Parameter) is null)
                throw Fail(context.Entry, "$.layers", $"a transition of layer '{layer.Name}' to '{t.Destination}' names no parameter '{c.Parameter}'");
    }
}
