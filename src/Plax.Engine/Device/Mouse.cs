using System.Numerics;
using Plax.Engine.Core;

namespace Plax.Engine.Device;

/// <summary>The mouse: position in pixels (origin bottom-left) and buttons held, went down and went up this frame.</summary>
public sealed class Mouse : IPolledDevice
{
    private readonly HashSet<MouseButton> _held = new();
    private readonly HashSet<MouseButton> _down = new();
    private readonly HashSet<MouseButton> _up = new();
    private readonly List<(MouseButton Button, bool Pressed)> _reported = new();
    private Vector2? _reportedPosition;

    public Mouse(Runtime runtime) => runtime.Service<InputDevices>().Register(this);

    /// <summary>The pointer's position in pixels this frame.</summary>
    public Vector2 Position { get; private set; }

    public bool IsHeld(MouseButton button) => _held.Contains(button);

    public bool WentDown(MouseButton button) => _down.Contains(button);

    public bool WentUp(MouseButton button) => _up.Contains(button);

    /// <summary>Reports the pointer at <paramref name="position"/> in the coming frame.</summary>
    public void MoveTo(Vector2 position) => _reportedPosition = position;

    public void Press(MouseButton button) => _reported.Add((button, true));

    public void Release(MouseButton button) => _reported.Add((button, false));

    void IPolledDevice.BeginFrame()
    {
        if (_reportedPosition is { } p) Position = p;
        _reportedPosition = null;
        _down.Clear();
        _up.Clear();
        foreach (var (button, pressed) in _reported)
        {
            if (pressed && _held.Add(button)) _down.Add(button);
            else if (!pressed && _held.Remove(button)) _up.Add(button);
        }
        _reported.Clear();
    }
}
