namespace Plax.Engine.Animation;

/// <summary>A clip an animator is playing on a layer and how much of the layer's pose it makes (0..1).</summary>
public readonly record struct AnimatorClipInfo(AnimationClip Clip, float Weight);
