using Plax.Engine.Core;

namespace Plax.Engine.Input;

/// <summary>The device's keys (the phone's back button among them): held, went down and went up this frame.</summary>
public sealed class Keyboard : IPolledDevice
{
    /// <summary>The key the phone's back button reports.</summary>
    public const Key BackKey = Key.Escape;

    private readonly ButtonStates<Key> _keys = new();

    public Keyboard(Runtime runtime) => runtime.Service<InputDevices>().Register(this);

    /// <summary>True while the key is held down.</summary>
    public bool IsHeld(Key key) => _keys.IsHeld(key);

    /// <summary>True while any key is held.</summary>
    internal bool AnyHeld => _keys.AnyHeld;

    /// <summary>True in the frame the key went down.</summary>
    public bool WentDown(Key key) => _keys.WentDown(key);

    /// <summary>True in the frame the key was let go.</summary>
    public bool WentUp(Key key) => _keys.WentUp(key);

    /// <summary>Reports the key going down in the coming frame.</summary>
    public void Press(Key key) => _keys.Report(key, true);

    /// <summary>Reports the key being let go in the coming frame.</summary>
    public void Release(Key key) => _keys.Report(key, false);

    void IPolledDevice.BeginFrame() => _keys.BeginFrame();
}
