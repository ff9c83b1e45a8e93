namespace Plax.Shell;

public partial class AnalyticsManager
{
    protected override void OnEnable() => TakePhoto.EventDisplayShareScreen += RegisterPhotoShareAnalytics;

    protected override void OnDisable() => TakePhoto.EventDisplayShareScreen -= RegisterPhotoShareAnalytics;

    /// <summary>Logs "share" when a photo was handed to the share sheet.</summary>
    public void RegisterPhotoShareAnalytics() => RegisterAnalytics(SHARE.Name);
}
