using Plax.Experiences.Stadium;

namespace Plax.Shell.Ui;

// The experiences' download-finished events hide the loading icon of every enabled item. Each
// experience that raises one adds its subscription and its removal here.
public partial class MenuSliderElement
{
    /// <summary>Handler of the experiences' download-finished events: hides the loading icon.</summary>
    public void HandleDownloadFinished() => DisableLoadingIcon();

    private void SubscribeDownloadEvents()
    {
        Experiences.RealSize.FullSizeManager.onFinishDownloadPlayer += HandleDownloadFinished;
        StadiumPortal.onFinishDownloadPortal += HandleDownloadFinished;
        PortalUIManager.onFinishDownloadPortal += HandleDownloadFinished;
        Experiences.Store.FullSizeManequim.onFinishDownloadEquipment += HandleDownloadFinished;
        Minigame.MinigameManager.onFinishDownloadBall += HandleDownloadFinished;
        Minigame.MinigameManager.onFinishDownloadPlayer += HandleDownloadFinished;
    }

    private void UnsubscribeDownloadEvents()
    {
        Experiences.RealSize.FullSizeManager.onFinishDownloadPlayer -= HandleDownloadFinished;
        StadiumPortal.onFinishDownloadPortal -= HandleDownloadFinished;
        PortalUIManager.onFinishDownloadPortal -= HandleDownloadFinished;
        Experiences.Store.FullSizeManequim.onFinishDownloadEquipment -= HandleDownloadFinished;
        Minigame.MinigameManager.onFinishDownloadBall -= HandleDownloadFinished;
        Minigame.MinigameManager.onFinishDownloadPlayer -= HandleDownloadFinished;
    }
}
