namespace Plax.Engine.Input;

/// <summary>Buttons of the mouse.</summary>
public enum MouseButton { Left, Right, Middle }
