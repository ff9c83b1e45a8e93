using Plax.Engine.Core;

namespace Plax.Engine.Device;

/// <summary>The system browser's stand-in: records every address it was asked to open, in order.</summary>
public sealed class RecordingBrowser
{
    private readonly List<string> _opened = new();

    /// <summary>Made once per runtime by <c>runtime.Service&lt;RecordingBrowser&gt;()</c>.</summary>
    public RecordingBrowser(Runtime runtime)
    {
    }

    /// <summary>Raised for each address, after it was recorded.</summary>
    internal event Action<string>? Opening;

    /// <summary>The addresses opened, in order.</summary>
    public IReadOnlyList<string> Opened => _opened;

    /// <summary>Opens <paramref name="url"/> in the system browser, outside the app.</summary>
    public void OpenUrl(string url)
    {
        _opened.Add(url);
        Opening?.Invoke(url);
    }
}
