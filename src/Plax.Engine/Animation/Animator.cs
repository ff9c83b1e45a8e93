using Plax.Engine.Core;

namespace Plax.Engine.Animation;

/// <summary>
/// Runs a controller on its object: one current state per layer (two while cross-fading), parameter
/// values and layer weights of its own, the clips' curves applied to the object and its children, the
/// clips' events sent by name to the object, and a notification for each state entered. Advanced once
/// a frame in the animation step. Disabling and enabling the component keeps where playback was (a
/// pause); activating its object again starts over from the default states and values.
/// </summary>
public sealed partial class Animator : Behaviour
{
    // Exit times are reached up to this fraction of a state's length early, against rounding of summed frame times.
    private const float ExitTolerance = 1e-5f;

    /// <summary>The state machine run; changing it starts over at the next evaluation.</summary>
    public AnimatorController? controller;

    /// <summary>Playback multiplier of every layer.</summary>
    public float speed = 1f;

    private AnimatorController? _bound;
    private LayerRun[] _layers = Array.Empty<LayerRun>();
    private bool _hasCurves;
    private bool _enabledBefore;
    private bool _objectWasInactive;
    private CurveState? _curves;
    private readonly Snapshot<StateMachineHook> _hooks = new();
    private readonly Snapshot<AnimationClipEvent> _events = new();

    /// <summary>Raised when a layer enters a state: the animator, the state and the layer index.</summary>
    public event Action<Animator, AnimatorStateInfo, int>? StateEntered;

    internal int LayerCount => controller?.Layers.Count ?? 0;

    // The first enabling keeps what an evaluation before it set up (a pose forced at creation).
    protected internal override void OnEnable()
    {
        if (_enabledBefore && _objectWasInactive) Rebind();
        else Bind();
        _enabledBefore = true;
        _objectWasInactive = false;
        Runtime.Service<AnimatorSystem>().Add(this);
    }

    protected internal override void OnDisable() => Runtime.Service<AnimatorSystem>().Remove(this);

    internal override void OnObjectInactive() => _objectWasInactive = true;

    /// <summary>Evaluates now, advancing by <paramref name="deltaTime"/> seconds (0 applies the entered states and their poses at once).</summary>
    public void Update(float deltaTime) => Evaluate(deltaTime);

    /// <summary>Back to the default states, parameter values and layer weights.</summary>
    public void Rebind()
    {
        _bound = null;
        Bind();
    }

    internal void Evaluate(float deltaTime)
    {
        Bind();
        var step = deltaTime * speed;
        for (var i = 0; i < _layers.Length; i++) EvaluateLayer(i, step);
        if (_hasCurves && !IsDestroyed) ApplyPose();
    }

    private void EvaluateLayer(int index, float step)
    {
        var layer = controller!.Layers[index];
        var run = _layers[index];
        if (run.Pending is { } pending)
        {
            run.Pending = null;
            StartPending(index, pending);
        }
        else if (run.State is null)
        {
            if (layer.DefaultState is not { } first) return;
            Enter(index, first, 0f);
        }
        else if (run.Next is null && NextTransition(layer, run.State, run.Time, run.Time) is { } now)
        {
            Take(index, now.Transition, 0f);
        }

        var state = run.State!;
        var from = run.Time;
        run.Time += step * state.Speed;
        FireEvents(index, state, from, run.Time);
        if (run.Next is { } next)
        {
            var nextFrom = run.NextTime;
            run.NextTime += step * next.Speed;
            FireEvents(index, next, nextFrom, run.NextTime);
            run.FadeElapsed += step;
            if (run.FadeElapsed >= run.FadeDuration) Settle(run);
            return;
        }
        if (NextTransition(layer, state, from, run.Time) is { } passed)
        {
            var rate = speed * state.Speed;
            Take(index, passed.Transition, rate > 0f ? passed.PastSeconds / rate : 0f);
        }
    }

    private void StartPending(int index, Pending pending)
    {
        var run = _layers[index];
        var fromStart = float.IsNegativeInfinity(pending.NormalizedTime);
        var time = fromStart ? 0f : pending.NormalizedTime * pending.State.Length;
        var fade = pending.NormalizedFade ? pending.Fade * (run.State?.Length ?? 0f) : pending.Fade;
        if (fade > 0f && run.State is not null)
        {
            BeginFade(index, pending.State, time, fade);
            return;
        }
        if (run.State == pending.State && fromStart && run.Next is null) return;
        Enter(index, pending.State, time);
    }

    /// <summary>The first transition of the current state (any-state transitions first) whose conditions hold and whose exit time playback reached between <paramref name="from"/> and <paramref name="to"/> seconds.</summary>
    private (AnimatorTransition Transition, float PastSeconds)? NextTransition(AnimatorLayer layer, AnimatorState current, float from, float to)
    {
        foreach (var t in layer.AnyStateTransitions)
            if (t.Destination != current.Name && Holds(t) && Reached(t, current, from, to, out var past)) return (t, past);
        foreach (var t in current.Transitions)
            if (Holds(t) && Reached(t, current, from, to, out var past)) return (t, past);
        return null;
    }

    // How far playback went past the exit time is carried into the destination.
    private static bool Reached(AnimatorTransition t, AnimatorState state, float from, float to, out float past)
    {
        past = 0f;
        var length = state.Length;
        if (!t.HasExitTime || length <= 0f) return true;
        var exit = t.ExitTime * length;
        var tolerance = ExitTolerance * length;
        if (state.IsLooping && t.ExitTime < 1f)
        {
            var loop = System.Math.Max(0f, MathF.Floor((from - exit + tolerance) / length) + 1f);
            var point = exit + loop * length;
            if (point > to + tolerance) return false;
            past = System.Math.Max(0f, to - point);
            return true;
        }
        if (to < exit - tolerance) return false;
        past = from < exit ? System.Math.Max(0f, to - exit) : 0f;
        return true;
    }

    private void Take(int index, AnimatorTransition transition, float pastSeconds)
    {
        foreach (var c in transition.Conditions)
            if (controller!.FindParameter(c.Parameter)?.Type == AnimatorParameterType.Trigger) _flags[c.Parameter] = false;
        if (controller!.Layers[index].FindState(transition.Destination) is not { } destination)
        {
            Log.Warning($"{Name}: transition to missing animator state '{transition.Destination}'");
            return;
        }
        var start = transition.Offset * destination.Length;
        var time = start + pastSeconds * speed * destination.Speed;
        if (transition.Duration > 0f)
        {
            BeginFade(index, destination, time, transition.Duration);
            _layers[index].FadeElapsed = pastSeconds * speed;
            if (_layers[index].FadeElapsed >= transition.Duration) Settle(_layers[index]);
        }
        else
        {
            Enter(index, destination, time);
        }
        FireEvents(index, destination, start, time);
    }

    private void Enter(int index, AnimatorState state, float time)
    {
        var run = _layers[index];
        run.State = state;
        run.Time = time;
        run.Next = null;
        Entered(index, state, time);
    }

    private void BeginFade(int index, AnimatorState state, float time, float seconds)
    {
        var run = _layers[index];
        if (run.Next is not null) Settle(run);
        run.Next = state;
        run.NextTime = time;
        run.FadeElapsed = 0f;
        run.FadeDuration = seconds;
        Entered(index, state, time);
    }

    private static void Settle(LayerRun run)
    {
        run.State = run.Next;
        run.Time = run.NextTime;
        run.Next = null;
    }

    private void Entered(int index, AnimatorState state, float time)
    {
        var info = Info(index, state, time);
        if (state.Hooks.Count > 0)
        {
            var hooks = _hooks.Take(state.Hooks);
            try
            {
                foreach (var hook in hooks)
                    Runtime.Lifecycle.Guard(SceneObject, hook.GuardName, static s => s.Hook.OnStateEnter(s.Animator, s.Info, s.Index),
                        (Hook: hook, Animator: this, Info: info, Index: index));
            }
            finally
            {
                _hooks.Release(hooks);
            }
        }
        var handlers = StateEntered;
        if (handlers is not null)
            Runtime.Lifecycle.Guard(SceneObject, "state entered", static s => s.Handlers(s.Animator, s.Info, s.Index), (Handlers: handlers, Animator: this, Info: info, Index: index));
    }

    private void FireEvents(int index, AnimatorState state, float from, float to)
    {
        if (state.Clip is not { } clip || (index > 0 && _layers[index].Weight <= 0f) || to <= from || clip.Events.Count == 0) return;
        var events = _events.Take();
        try
        {
            clip.EventsBetween(from, to, events);
            foreach (var e in events)
            {
                if (IsGone || !SceneObject.ActiveInHierarchy) return;
                SceneObject.SendMessage(e.FunctionName, MessageTarget.Boxed(e.IntParameter), requireReceiver: true);
            }
        }
        finally
        {
            _events.Release(events);
        }
    }

    private void ApplyPose()
    {
        var curves = Curves;
        var (pose, layerPose, nextPose) = (curves.Pose, curves.Layer, curves.Next);
        pose.Clear();
        for (var i = 0; i < _layers.Length; i++)
        {
            var run = _layers[i];
            var weight = i == 0 ? 1f : run.Weight;
            if (run.State is null || weight <= 0f) continue;
            layerPose.Clear();
            if (run.State.Clip is { } clip) layerPose.Sample(clip, run.Time, curves.Binding);
            if (run.Next?.Clip is { } nextClip)
            {
                nextPose.Clear();
                nextPose.Sample(nextClip, run.NextTime, curves.Binding);
                layerPose.Blend(nextPose, run.FadeDuration > 0f ? System.Math.Clamp(run.FadeElapsed / run.FadeDuration, 0f, 1f) : 1f, curves.Binding, Transform);
            }
            pose.Blend(layerPose, weight, curves.Binding, Transform);
        }
        pose.Write(curves.Binding, Transform);
    }

    // The curves bound for the controller evaluated, and the poses reused from frame to frame.
    private CurveState Curves
    {
        get
        {
            if (_curves is null || _curves.Controller != controller) _curves = new CurveState(controller);
            return _curves;
        }
    }

    private sealed class CurveState(AnimatorController? controller)
    {
        public readonly AnimatorController? Controller = controller;
        public readonly PoseBinding Binding = new();
        public readonly Pose Pose = new();
        public readonly Pose Layer = new();
        public readonly Pose Next = new();
    }

    private AnimatorStateInfo Info(int layerIndex, AnimatorState state, float time) =>
        new(state.Name, state.FullPathIn(controller!.Layers[layerIndex]), state.Length > 0f ? time / state.Length : 0f, state.Length, state.IsLooping);

    private void Bind()
    {
        if (_bound == controller && _bound is not null) return;
        _bound = controller;
        _flags.Clear();
        _numbers.Clear();
        foreach (var p in controller?.Parameters ?? new List<AnimatorParameter>())
        {
            if (p.Type is AnimatorParameterType.Int or AnimatorParameterType.Float) _numbers[p.Name] = p.Type == AnimatorParameterType.Int ? MathF.Round(p.DefaultNumber) : p.DefaultNumber;
            else _flags[p.Name] = p.Type == AnimatorParameterType.Bool && p.DefaultBool;
        }
        _layers = controller?.Layers.Select(l => new LayerRun { Weight = l.DefaultWeight }).ToArray() ?? Array.Empty<LayerRun>();
        _hasCurves = controller?.AnimationClips.Any(c => c.Curves.Count > 0) ?? false;
    }

    private sealed class LayerRun
    {
        public AnimatorState? State;
        public float Time;
        public AnimatorState? Next;
        public float NextTime;
        public float FadeElapsed;
        public float FadeDuration;
        public float Weight = 1f;
        public Pending? Pending;
    }

    /// <summary>A move asked for by play or cross-fade: normalised start time (negative infinity: from the start, or carrying on) and fade (seconds, or a fraction of the current state's length).</summary>
    private readonly record struct Pending(AnimatorState State, float NormalizedTime, float Fade, bool NormalizedFade);
}
