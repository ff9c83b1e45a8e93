namespace Plax.Experiences.RealSize;

public partial class FullSizeManager
{
    /// <summary>A player download started; whether its version was already cached.</summary>
    public static event Action<bool>? onStartDownloadPlayer;

    /// <summary>A player download ended or was cancelled.</summary>
    public static event Action? onFinishDownloadPlayer;

    /// <summary>Each frame of a player download: its progress 0..1.</summary>
    public static event Action<float>? onUpdateDownloadPlayer;

    /// <summary>A player download failed.</summary>
    public static event Action? onConnectionError;

    protected override void RaiseStartDownloadPlayer(bool cached) => onStartDownloadPlayer?.Invoke(cached);

    protected override void RaiseFinishDownloadPlayer() => onFinishDownloadPlayer?.Invoke();

    protected override void RaiseUpdateDownloadPlayer(float progress) => onUpdateDownloadPlayer?.Invoke(progress);

    protected override void RaiseConnectionError() => onConnectionError?.Invoke();
}
