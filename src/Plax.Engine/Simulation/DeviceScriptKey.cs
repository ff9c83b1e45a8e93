using Plax.Engine.Core;
using Plax.Engine.Input;

namespace Plax.Engine.Simulation;

/// <summary>A key pressed and released the frame after, or only pressed, or only released (to hold a key over frames).</summary>
public sealed class DeviceScriptKey(Key key, DeviceScriptKey.Motion motion = DeviceScriptKey.Motion.Press) : DeviceScriptAction
{
    /// <summary>What the key does.</summary>
    public enum Motion
    {
        /// <summary>Down in the first frame, up in the next.</summary>
        Press,

        /// <summary>Down, and held until released.</summary>
        Down,

        /// <summary>Let go.</summary>
        Up,
    }

    internal Key Key { get; } = key;

    internal Motion KeyMotion { get; } = motion;

    protected internal override bool Play(Runtime runtime, int frame)
    {
        var keys = runtime.Service<Keyboard>();
        if (KeyMotion == Motion.Up || (KeyMotion == Motion.Press && frame > 0)) keys.Release(Key);
        else keys.Press(Key);
        return KeyMotion != Motion.Press || frame > 0;
    }
}
