using System.Numerics;

namespace Plax.Engine.Input;

/// <summary>One finger on the touch screen in one frame: its id, its position in pixels (origin bottom-left) and its phase.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
