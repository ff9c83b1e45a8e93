namespace Plax.Engine.Animation;

/// <summary>A named parameter of a controller, with the value it starts with (bools and triggers: <see cref="DefaultBool"/>; numbers: <see cref="DefaultNumber"/>).</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, bool DefaultBool = false, float DefaultNumber = 0f);
