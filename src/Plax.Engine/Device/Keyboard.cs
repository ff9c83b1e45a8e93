using Plax.Engine.Core;

namespace Plax.Engine.Device;

/// <summary>The device's keys (the phone's back button among them): held, went down and went up this frame.</summary>
public sealed class Keyboard : IPolledDevice
{
    /// <summary>The key the phone's back button reports.</summary>
    public const Key BackKey = Key.Escape;

    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();
    private readonly List<(Key Key, bool Pressed)> _reported = new();

    public Keyboard(Runtime runtime) => runtime.Service<InputDevices>().Register(this);

    /// <summary>True while the key is held down.</summary>
    public bool IsHeld(Key key) => _held.Contains(key);

    /// <summary>True in the frame the key went down.</summary>
    public bool WentDown(Key key) => _down.Contains(key);

    /// <summary>True in the frame the key was let go.</summary>
    public bool WentUp(Key key) => _up.Contains(key);

    /// <summary>Reports the key going down in the coming frame.</summary>
    public void Press(Key key) => _reported.Add((key, true));

    /// <summary>Reports the key being let go in the coming frame.</summary>
    public void Release(Key key) => _reported.Add((key, false));

    void IPolledDevice.BeginFrame()
    {
        _down.Clear();
        _up.Clear();
        foreach (var (key, pressed) in _reported)
        {
            if (pressed && _held.Add(key)) _down.Add(key);
            else if (!pressed && _held.Remove(key)) _up.Add(key);
        }
        _reported.Clear();
    }
}
