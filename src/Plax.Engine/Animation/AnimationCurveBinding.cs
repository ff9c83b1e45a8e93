namespace Plax.Engine.Animation;

/// <summary>A curve of a clip driving one property of the object at <see cref="Path"/> ("" for the animated object itself, else child names joined by '/').</summary>
internal sealed record AnimationCurveBinding(string Path, AnimatedProperty Property, AnimationCurve Curve);
