using Plax.Engine.Core;

namespace Plax.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// Moves to a state by name (or full path) at the next evaluation, at <paramref name="normalizedTime"/>
    /// (negative infinity: from the start, or carrying on when already in it). Layer -1 is the first layer that has it.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Queue(stateName, layer, normalizedTime, 0f, normalizedFade: false);

    /// <summary>Cross-fades to a state at the next evaluation over a fraction of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Queue(stateName, layer, normalizedTimeOffset, normalizedTransitionDuration, normalizedFade: true);

    /// <summary>Cross-fades to a state at the next evaluation over <paramref name="fixedTransitionDuration"/> seconds.</summary>
    internal void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Queue(stateName, layer, normalizedTimeOffset, fixedTransitionDuration, normalizedFade: false);

    /// <summary>True when the layer has a state of that name.</summary>
    public bool HasState(int layer, string stateName) =>
        controller is { } c && layer >= 0 && layer < c.Layers.Count && c.Layers[layer].FindState(stateName) is not null;

    /// <summary>The current state of a layer (during a cross-fade, the one faded from; an empty record before the first evaluation).</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        Bind();
        if (!IsLayer(layer) || _layers[layer].State is not { } state) return default;
        return Info(layer, state, _layers[layer].Time);
    }

    /// <summary>The state a layer is cross-fading to (an empty record when it is not).</summary>
    internal AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        Bind();
        if (!IsLayer(layer) || _layers[layer].Next is not { } next) return default;
        return Info(layer, next, _layers[layer].NextTime);
    }

    /// <summary>True while the layer cross-fades between two states.</summary>
    public bool IsInTransition(int layer)
    {
        Bind();
        return IsLayer(layer) && _layers[layer].Next is not null;
    }

    /// <summary>The clip of the layer's current state and its share of the layer's pose (none for a state without a clip).</summary>
    public IReadOnlyList<AnimatorClipInfo> GetCurrentAnimatorClipInfo(int layer)
    {
        Bind();
        if (!IsLayer(layer) || _layers[layer].State?.Clip is not { } clip) return Array.Empty<AnimatorClipInfo>();
        var run = _layers[layer];
        var faded = run.Next is null || run.FadeDuration <= 0f ? 0f : System.Math.Clamp(run.FadeElapsed / run.FadeDuration, 0f, 1f);
        return new[] { new AnimatorClipInfo(clip, 1f - faded) };
    }

    /// <summary>A layer's weight, 0..1 (the first layer plays at full weight whatever it says).</summary>
    public float GetLayerWeight(int layer)
    {
        Bind();
        return IsLayer(layer) ? _layers[layer].Weight : 0f;
    }

    /// <summary>Sets a layer's weight, clamped to 0..1; a layer at 0 neither poses nor sends clip events.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        Bind();
        if (IsLayer(layer)) _layers[layer].Weight = System.Math.Clamp(weight, 0f, 1f);
    }

    /// <summary>The index of the layer of that name, or -1.</summary>
    internal int GetLayerIndex(string layerName) => controller?.Layers.FindIndex(l => l.Name == layerName) ?? -1;

    internal string GetLayerName(int layer) => IsLayer(layer) ? controller!.Layers[layer].Name : "";

    private bool IsLayer(int layer) => layer >= 0 && layer < _layers.Length;

    private void Queue(string stateName, int layer, float normalizedTime, float fade, bool normalizedFade)
    {
        Bind();
        for (var i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            if (controller!.Layers[i].FindState(stateName) is not { } state) continue;
            _layers[i].Pending = new Pending(state, normalizedTime, fade, normalizedFade);
            return;
        }
        Log.Warning($"{Name}: animator state '{stateName}' could not be found");
    }
}
