using System.Numerics;
using Plax.Engine.Core;

namespace Plax.Engine.Input;

/// <summary>The mouse: position in pixels (origin bottom-left) and buttons held, went down and went up this frame.</summary>
public sealed class Mouse : IPolledDevice
{
    private readonly ButtonStates<MouseButton> _buttons = new();
    private Vector2? _reportedPosition;

    public Mouse(Runtime runtime) => runtime.Service<InputDevices>().Register(this);

    /// <summary>The pointer's position in pixels this frame.</summary>
    public Vector2 Position { get; private set; }

    public bool IsHeld(MouseButton button) => _buttons.IsHeld(button);

    /// <summary>True while any button is held.</summary>
    internal bool AnyHeld => _buttons.AnyHeld;

    public bool WentDown(MouseButton button) => _buttons.WentDown(button);

    public bool WentUp(MouseButton button) => _buttons.WentUp(button);

    /// <summary>Reports the pointer at <paramref name="position"/> in the coming frame.</summary>
    public void MoveTo(Vector2 position) => _reportedPosition = position;

    /// <summary>Reports the button going down in the coming frame.</summary>
    public void Press(MouseButton button) => _buttons.Report(button, true);

    /// <summary>Reports the button being let go in the coming frame.</summary>
    public void Release(MouseButton button) => _buttons.Report(button, false);

    void IPolledDevice.BeginFrame()
    {
        if (_reportedPosition is { } p) Position = p;
        _reportedPosition = null;
        _buttons.BeginFrame();
    }
}
