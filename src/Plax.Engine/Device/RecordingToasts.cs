/*
 * Keeps toasts in memory in call order and announces each one synchronously to subscribers.
 */
using Plax.Engine.Core;

namespace Plax.Engine.Device;

/// <summary>Android toasts' stand-in: records each toast shown.</summary>
public sealed class RecordingToasts
{
    private readonly List<Toast> _shown = new();

    public RecordingToasts(Runtime runtime)
    {
    }

    public event Action<Toast>? Showing;

    public IReadOnlyList<Toast> Shown => _shown;

    public void Show(string text, ToastLength length = ToastLength.Short)
    {
        var toast = new Toast(text, length);
        // Added before the event is raised, so a handler finds the toast in Shown, where it stays
        // even if a handler throws.
        _shown.Add(toast);
        Showing?.Invoke(toast);
    }
}
