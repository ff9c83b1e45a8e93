namespace Plax.Engine.Animation;

/// <summary>One condition of a transition: a parameter by name, what it must be, and the threshold numbers are compared with.</summary>
internal sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);
