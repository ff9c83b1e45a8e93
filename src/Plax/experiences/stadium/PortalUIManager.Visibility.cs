using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Shell.Ui;

namespace Plax.Experiences.Stadium;

// What the scene UI shows around the door's opening, the sphere, recordings, the pager and downloads.
public partial class PortalUIManager
{
    /// <summary>Hides the top bar, the carousel, the photo buttons, the pager's info button and the club-team picker.</summary>
    public void HideUI()
    {
        topUIAssets?.SetActive(false);
        SetCarouselActive(false);
        photoButtonContainer?.SetActive(false);
        PagerInfoButton?.SetActive(false);
        teamsVerticalMenu?.SceneObject.SetActive(false);
    }

    /// <summary>Scales the carousel and the photo buttons to nothing and hides them with the pager's info button.</summary>
    public void HideBottomUI()
    {
        SetScale(menuSlider?.SceneObject, Vector3.Zero);
        SetScale(photoButtonContainer, Vector3.Zero);
        SetCarouselActive(false);
        photoButtonContainer?.SetActive(false);
        PagerInfoButton?.SetActive(false);
    }

    /// <summary>Shows the whole UI once the door has opened once (or the club team changed); the carousel only outside the sphere.</summary>
    public void ShowUI()
    {
        if (!_finishedAnimating) return;
        topUIAssets?.SetActive(true);
        if (!_insideSphere) SetCarouselActive(true);
        photoButtonContainer?.SetActive(true);
        PagerInfoButton?.SetActive(true);
        teamsVerticalMenu?.SceneObject.SetActive(true);
    }

    /// <summary>The door opens: this scene's own info button goes.</summary>
    public void HideButtonInfo() => buttonInfo?.SetActive(false);

    /// <summary>
    /// The carousel shows exactly while the user is outside the sphere. While a club-team change rebuilds
    /// the scene only the side is kept: the old team's carousel must not come back; the next door opening shows it.
    /// </summary>
    public void OnEnterSphere(bool entered)
    {
        _insideSphere = entered;
        if (_resetRoutine is { IsDone: false }) return;
        SetCarouselActive(!entered);
    }

    /// <summary>Shows the carousel (bound to the scene's controls).</summary>
    public void EnableSlider() => SetCarouselActive(true);

    public void SetStadiumAsDoneAnimating() => _finishedAnimating = true;

    public void HandleOnFinishDownloadPortal()
    {
        Log.Message("HandleOnFinishDownloadPortal()");
        DisableDownloadIcon();
        ShowUI();
        HideBottomUI();
    }

    /// <summary>Shows the download indicator, unless the tutorial pager is open.</summary>
    public void EnableDownloadIcon()
    {
        if (TutorialPanelManager.Instance is { } pager && !pager.IsGone && pager.IsActive())
        {
            Log.Message("Not enabling download icon due to Tutorial Panel being open.");
            return;
        }
        Log.Message("EnableDownloadIcon()");
        DownloadIndicator.SetShown(downloadingIcon, downloadPercentageText, true);
    }

    public void DisableDownloadIcon()
    {
        Log.Message("DisableDownloadIcon()");
        DownloadIndicator.SetShown(downloadingIcon, downloadPercentageText, false);
    }

    /// <summary>Shows progress <paramref name="percentage"/> (0..1) as a whole percentage rounded up.</summary>
    public void UpdateDownloadText(float percentage) => DownloadIndicator.ShowProgress(downloadPercentageText, percentage);

    public void HandleTutorialPanelClosed()
    {
        teamsVerticalMenu?.SceneObject.SetActive(true);
        if (_currentDownload is not null) EnableDownloadIcon();
    }

    public void ShowConnectionErrorPanel() => connectionErrorPanel?.SetActive(true);

    /// <summary>The panel's close control: plays its closing and switches it off a second later.</summary>
    public void HideConnectionErrorPanel()
    {
        connectionErrorPanel?.GetComponentInChildren<Animator>()?.Play("Unpop");
        Invoke(nameof(DisableConnectionErrorPanel), 1f);
    }

    public void DisableConnectionErrorPanel() => connectionErrorPanel?.SetActive(false);

    private static SceneObject? PagerInfoButton =>
        TutorialPanelManager.Instance is { } pager && !pager.IsGone ? pager.buttonInfo : null;

    // The carousel is only switched on once it has a configuration to show.
    private void SetCarouselActive(bool active)
    {
        if (menuSlider is null || menuSlider.IsGone) return;
        if (active && PortalsManager?.config is null) return;
        menuSlider.SceneObject.SetActive(active);
    }

    private static void SetScale(SceneObject? obj, Vector3 scale)
    {
        if (obj is not null) obj.Transform.LocalScale = scale;
    }
}
