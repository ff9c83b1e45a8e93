using Plax.Engine.Core;

namespace Plax.Shell;

/// <summary>Captures the rendered view as a photo; the static events let the experiences react around a capture.</summary>
public partial class TakePhoto : Behaviour
{
    /// <summary>A photo has been handed to the share sheet.</summary>
    public static event Action? EventDisplayShareScreen;

    private static void Raise(Action? handlers) => handlers?.Invoke();
}
