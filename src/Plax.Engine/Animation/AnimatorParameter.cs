namespace Plax.Engine.Animation;

/// <summary>A named parameter of a controller, with the value it starts with.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, bool DefaultBool = false);
