using Plax.Engine.Core;

namespace Plax.Engine.Animation;

/// <summary>
/// Runs a controller on its object: one current state per layer, parameter values of its own, and a
/// notification for each state entered. Advanced once a frame in the animation step; enabling it
/// starts again from the default states and parameter values.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The state machine run; changing it starts over at the next evaluation.</summary>
    public AnimatorController? controller;

    /// <summary>Playback multiplier of every layer.</summary>
    public float speed = 1f;

    private readonly Dictionary<string, bool> _flags = new(StringComparer.Ordinal);
    private AnimatorController? _bound;
    private LayerRun[] _layers = Array.Empty<LayerRun>();

    /// <summary>Raised when a layer enters a state: the animator, the state and the layer index.</summary>
    public event Action<Animator, AnimatorStateInfo, int>? StateEntered;

    public int LayerCount => controller?.Layers.Count ?? 0;

    protected internal override void OnEnable()
    {
        Rebind();
        Runtime.Service<AnimatorSystem>().Add(this);
    }

    protected internal override void OnDisable() => Runtime.Service<AnimatorSystem>().Remove(this);

    /// <summary>Sets a trigger; it stays set until a transition consumes it.</summary>
    public void SetTrigger(string name)
    {
        if (Check(name, AnimatorParameterType.Trigger)) _flags[name] = true;
    }

    /// <summary>Clears a trigger that no transition consumed.</summary>
    public void ResetTrigger(string name)
    {
        if (Check(name, AnimatorParameterType.Trigger)) _flags[name] = false;
    }

    /// <summary>Sets a bool parameter; transitions test it at the next evaluation.</summary>
    public void SetBool(string name, bool value)
    {
        if (Check(name, AnimatorParameterType.Bool)) _flags[name] = value;
    }

    /// <summary>A bool parameter's value (false, with a warning, for an unknown one).</summary>
    public bool GetBool(string name) => Check(name, AnimatorParameterType.Bool) && _flags.GetValueOrDefault(name);

    /// <summary>True while the trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => _flags.GetValueOrDefault(name);

    /// <summary>
    /// Moves to a state by name at the next evaluation, at <paramref name="normalizedTime"/> (negative
    /// infinity: from the start, or carrying on when already in it). Layer -1 is the first layer that has it.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        Bind();
        for (var i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            if (controller!.Layers[i].FindState(stateName) is not { } state) continue;
            _layers[i].Pending = (state, normalizedTime);
            return;
        }
        Log.Warning($"{Name}: animator state '{stateName}' could not be found");
    }

    /// <summary>True when the layer has a state of that name.</summary>
    public bool HasState(int layer, string stateName) =>
        controller is { } c && layer >= 0 && layer < c.Layers.Count && c.Layers[layer].FindState(stateName) is not null;

    /// <summary>The current state of a layer (an empty record before the first evaluation).</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        Bind();
        if (layer < 0 || layer >= _layers.Length || _layers[layer].State is not { } state) return default;
        return Info(layer, state, _layers[layer].Time);
    }

    /// <summary>Evaluates now, advancing by <paramref name="deltaTime"/> seconds (0 applies the entered states at once).</summary>
    public void Update(float deltaTime) => Evaluate(deltaTime);

    /// <summary>Back to the default states and parameter values.</summary>
    public void Rebind()
    {
        _bound = null;
        Bind();
    }

    internal void Evaluate(float deltaTime)
    {
        Bind();
        for (var i = 0; i < _layers.Length; i++)
        {
            var layer = controller!.Layers[i];
            var run = _layers[i];
            if (run.Pending is { } pending)
            {
                run.Pending = null;
                var carryOn = run.State == pending.State && float.IsNegativeInfinity(pending.Time);
                if (!carryOn) Enter(i, pending.State, float.IsNegativeInfinity(pending.Time) ? 0f : pending.Time);
            }
            else if (run.State is null)
            {
                if (layer.DefaultState is not { } first) continue;
                Enter(i, first, 0f);
            }
            else if (NextTransition(layer, run.State) is { } transition)
            {
                foreach (var c in transition.Conditions)
                    if (controller.FindParameter(c.Parameter)?.Type == AnimatorParameterType.Trigger) _flags[c.Parameter] = false;
                if (layer.FindState(transition.Destination) is { } destination) Enter(i, destination, 0f);
                else Log.Warning($"{Name}: transition to missing animator state '{transition.Destination}'");
            }
            if (run.State is { } current) run.Time += deltaTime * speed * current.Speed;
        }
    }

    private AnimatorTransition? NextTransition(AnimatorLayer layer, AnimatorState current)
    {
        foreach (var t in layer.AnyStateTransitions)
            if (t.Destination != current.Name && Holds(t)) return t;
        foreach (var t in current.Transitions)
            if (Holds(t)) return t;
        return null;
    }

    private bool Holds(AnimatorTransition t) => t.Conditions.All(c =>
        c.Mode == AnimatorConditionMode.If ? _flags.GetValueOrDefault(c.Parameter) : !_flags.GetValueOrDefault(c.Parameter));

    private void Enter(int layerIndex, AnimatorState state, float normalizedTime)
    {
        var run = _layers[layerIndex];
        run.State = state;
        run.Time = normalizedTime * state.Length;
        var info = Info(layerIndex, state, run.Time);
        foreach (var hook in state.Hooks.ToArray())
            Runtime.Lifecycle.Guard(SceneObject, $"state hook {hook.GetType().Name}", () => hook.OnStateEnter(this, info, layerIndex));
        var handlers = StateEntered;
        if (handlers is not null) Runtime.Lifecycle.Guard(SceneObject, "state entered", () => handlers(this, info, layerIndex));
    }

    private AnimatorStateInfo Info(int layerIndex, AnimatorState state, float time) =>
        new(state.Name, controller!.Layers[layerIndex].Name + "." + state.Name, state.Length > 0f ? time / state.Length : 0f, state.Length);

    private void Bind()
    {
        if (_bound == controller && _bound is not null) return;
        _bound = controller;
        _flags.Clear();
        foreach (var p in controller?.Parameters ?? new List<AnimatorParameter>())
            _flags[p.Name] = p.Type == AnimatorParameterType.Bool && p.DefaultBool;
        _layers = controller?.Layers.Select(_ => new LayerRun()).ToArray() ?? Array.Empty<LayerRun>();
    }

    private bool Check(string name, AnimatorParameterType type)
    {
        Bind();
        if (controller?.FindParameter(name) is { } p && p.Type == type) return true;
        Log.Warning($"{Name}: animator parameter '{name}' does not exist");
        return false;
    }

    private sealed class LayerRun
    {
        public AnimatorState? State;
        public float Time;
        public (AnimatorState State, float Time)? Pending;
    }
}
