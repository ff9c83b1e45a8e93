using System.Numerics;
using Plax.Engine.Core;

namespace Plax.Engine.Input;

/// <summary>
/// The touch screen. Each frame it lists the touches the device reported for that frame, in the
/// device's order; a finger that ended is listed in its end frame and gone the frame after.
/// </summary>
public sealed class TouchScreen : IPolledDevice
{
    private readonly List<Touch> _reported = new();
    private IReadOnlyList<Touch> _touches = Array.Empty<Touch>();

    public TouchScreen(Runtime runtime) => runtime.Service<InputDevices>().Register(this);

    /// <summary>This frame's touches in device order.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>Number of touches this frame.</summary>
    public int Count => _touches.Count;

    /// <summary>The touch at <paramref name="index"/> of this frame's list.</summary>
    public Touch this[int index] => _touches[index];

    /// <summary>Adds touches, in order, to the list of the coming frame (the next input poll).</summary>
    public void Report(params Touch[] touches) => _reported.AddRange(touches);

    /// <summary>Adds one touch to the list of the coming frame.</summary>
    public void Report(int fingerId, TouchPhase phase, Vector2 position) => _reported.Add(new Touch(fingerId, position, phase));

    void IPolledDevice.BeginFrame()
    {
        if (_reported.Count == 0)
        {
            _touches = Array.Empty<Touch>();
            return;
        }
        _touches = _reported.ToArray();
        _reported.Clear();
    }
}
