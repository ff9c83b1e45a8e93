namespace Plax.Engine.Device;

/// <summary>Buttons of the mouse.</summary>
public enum MouseButton { Left, Right, Middle }
