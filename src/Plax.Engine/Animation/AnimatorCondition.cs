namespace Plax.Engine.Animation;

/// <summary>One condition of a transition: a parameter by name and what it must be.</summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode);
