namespace Plax.Engine.Input;

/// <summary>Held, went-down and went-up states of a device's buttons or keys, taken from the reports at each frame's poll.</summary>
internal sealed class ButtonStates<TButton> where TButton : notnull
{
    private readonly HashSet<TButton> _held = new();
    private readonly HashSet<TButton> _down = new();
    private readonly HashSet<TButton> _up = new();
    private readonly List<(TButton Button, bool Pressed)> _reported = new();

    public bool IsHeld(TButton button) => _held.Contains(button);

    /// <summary>True while any button is held.</summary>
    public bool AnyHeld => _held.Count > 0;

    public bool WentDown(TButton button) => _down.Contains(button);

    public bool WentUp(TButton button) => _up.Contains(button);

    public void Report(TButton button, bool pressed) => _reported.Add((button, pressed));

    public void BeginFrame()
    {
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
