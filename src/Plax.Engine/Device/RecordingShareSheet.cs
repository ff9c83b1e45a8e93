using Plax.Engine.Core;

namespace Plax.Engine.Device;

/// <summary>The system share sheet's stand-in: records what it was asked to share.</summary>
public sealed class RecordingShareSheet
{
    private readonly List<ShareRequest> _requests = new();

    public RecordingShareSheet(Runtime runtime)
    {
    }

    /// <summary>Raised for each share, after it was recorded.</summary>
    internal event Action<ShareRequest>? Shared;

    public IReadOnlyList<ShareRequest> Requests => _requests;

    /// <summary>Opens the share sheet with a text (null or empty: none) and a media file (null: none).</summary>
    public void Share(string? text, string? mediaPath)
    {
        var request = new ShareRequest(string.IsNullOrEmpty(text) ? null : text, mediaPath);
        _requests.Add(request);
        Shared?.Invoke(request);
    }
}
