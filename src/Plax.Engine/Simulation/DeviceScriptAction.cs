using Plax.Engine.Core;

namespace Plax.Engine.Simulation;

/// <summary>
/// Something the device does from the frame its step starts: one frame of touches, a tap, a key press, a
/// gyroscope reading. An action is a description; a playback asks it for each of its frames in turn.
/// </summary>
public abstract class DeviceScriptAction
{
    /// <summary>Reports frame <paramref name="frame"/> of the action (0 in the frame it starts) to the devices; true once that was its last frame.</summary>
    protected internal abstract bool Play(Runtime runtime, int frame);
}
