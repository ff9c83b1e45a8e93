using System.Globalization;
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Ui;
using Plax.Shell.Ui;

namespace Plax.Experiences.Shared.Placement;

/// <summary>
/// The screen core of the scenes that stand downloaded players on the floor: the AR onboarding scan
/// panel shown until a floor of 2 m or more is found, the gate that lets the menu come up only once the
/// tutorial was closed or a placement runs, the download indicator and the count of placed figures.
/// The real-size UI and the minigame UI derive from it; their menus, events and log lines stay theirs.
/// </summary>
public abstract partial class PlayerPlacementUIManager : Behaviour
{
    protected const float _AR_FLOOR_PLANE_MINIMUM_SIZE = 2f;

    public SceneObject? backButton;
    public Graphic? downloadingIcon;
    public Text? downloadPercentageText;
    public SceneObject? tutorialPanel;
    public TeamsDropDown? teamsVerticalMenu;
    public SceneObject? arOnboardingScanPanel;

    protected int _instantiatedPlayers;
    protected bool _canShowMenu;
    protected bool _scannedPlane;
    protected bool _configDownloadDone;
    protected bool _hasShownOnboardingScanPanel;

    /// <summary>Number of placed figures, never below 0.</summary>
    public int InstantiatedPlayers => _instantiatedPlayers;

    /// <summary>True once a carousel configuration has been loaded.</summary>
    public bool ConfigDownloadDone => _configDownloadDone;

    /// <summary>The scene controller that places the players.</summary>
    protected abstract PlayerPlacementManager? Placement { get; }

    /// <summary>The carousel of players, locked while a cached player loads.</summary>
    protected abstract MenuSliderManager? PlayerCarousel { get; }

    /// <summary>Shows the scene's menu (at most once from the floor event).</summary>
    public abstract void DisplayUI();

    /// <summary>Hides the scene's menu.</summary>
    public abstract void HideUI();

    /// <summary>Handler of the tutorial closing: the download indicator while a player downloads, otherwise the menu.</summary>
    public void HandleTutorialPanelClosed()
    {
        var downloading = Placement?.IsCurrentlyDownloading() == true;
        OnTutorialPanelClosed(downloading);
        if (downloading) EnableDownloadIcon(false);
        else ForceDisplayUI();
    }

    /// <summary>The first step of <see cref="HandleTutorialPanelClosed"/> (the minigame logs it).</summary>
    protected virtual void OnTutorialPanelClosed(bool downloading) { }

    /// <summary>Allows the menu from now on: the menu when a floor of 2 m or more is known or the scan panel was shown, else the scan panel.</summary>
    public void ForceDisplayUI()
    {
        var size = Placement?.GetFloorPlaneSize() ?? 0f;
        Log.Message("ForceDisplayUI() _hasShownOnboardingScanPanel: " + Bool(_hasShownOnboardingScanPanel) + "_scannedPlane: " + Bool(_scannedPlane)
                    + "floorPlaneSize: " + size.ToString(CultureInfo.InvariantCulture));
        _canShowMenu = true;
        if (_hasShownOnboardingScanPanel || (_scannedPlane && size >= _AR_FLOOR_PLANE_MINIMUM_SIZE)) DisplayUI();
        else ShowAROnboardingScanPanel();
    }

    public void ShowAROnboardingScanPanel()
    {
        Log.Message("ShowAROnboardingScanPanel()");
        _hasShownOnboardingScanPanel = true;
        if (arOnboardingScanPanel is null) return;
        arOnboardingScanPanel.SetActive(true);
        arOnboardingScanPanel.GetComponentInChildren<Animator>()?.Play("FadeIN_AROnboarding", 0, 0f);
        if (!Runtime.App.IsEditor) return;
        _scannedPlane = true;
        HideAROnboardingScanPanel();
        Invoke(nameof(DisplayUI), 1f);
    }

    /// <summary>Handler of the floor event: a floor of 2 m or more closes the scan panel and shows the menu 1 s later.</summary>
    public void HandleOnFloorPlaneUpdated()
    {
        _scannedPlane = true;
        if (arOnboardingScanPanel is not { ActiveSelf: true }) return;
        if ((Placement?.GetFloorPlaneSize() ?? 0f) < _AR_FLOOR_PLANE_MINIMUM_SIZE) return;
        HideAROnboardingScanPanel();
        Invoke(nameof(DisplayUI), 1f);
    }

    /// <summary>Fades the scan panel out and deactivates it 1 s later.</summary>
    public virtual void HideAROnboardingScanPanel()
    {
        arOnboardingScanPanel?.GetComponentInChildren<Animator>()?.Play("FadeOUT_AROnboarding", 0, 0f);
        Invoke(nameof(DisableAROnboardingScanPanel), 1f);
    }

    public virtual void DisableAROnboardingScanPanel() => arOnboardingScanPanel?.SetActive(false);

    /// <summary>
    /// The gate at the start of <see cref="DisplayUI"/>: true once the menu is allowed; a placement that runs
    /// allows it from then on.
    /// </summary>
    protected bool MayShowMenu()
    {
        if (_canShowMenu) return true;
        if (Placement?.IsPlacingPlayer != true) return false;
        _canShowMenu = true;
        Log.Message("_canShowMenu set to " + "True" + " - DisplayUI() going forward.");
        return true;
    }

    /// <summary>The download indicator: nothing while the tutorial is open; a cached player only locks the carousel.</summary>
    public void EnableDownloadIcon(bool alreadyCached)
    {
        if (IsTutorialPanelOpen()) return;
        if (alreadyCached)
        {
            PlayerCarousel?.SetInput(false);
            return;
        }
        HideUI();
        DownloadIndicator.SetShown(downloadingIcon, downloadPercentageText, true);
    }

    /// <summary>Whether the end of a download brings the menu back (the minigame's does not while a game runs).</summary>
    protected virtual bool ShowsMenuAfterDownload => true;

    public void DisableDownloadIcon()
    {
        if (ShowsMenuAfterDownload) DisplayUI();
        DownloadIndicator.SetShown(downloadingIcon, downloadPercentageText, false);
        PlayerCarousel?.SetInput(true);
    }

    /// <summary>The percentage label: the progress rounded up to a whole percent.</summary>
    public void UpdateDownloadText(float progress) => DownloadIndicator.ShowProgress(downloadPercentageText, progress);

    public void IncreaseInstantiatedPlayers() => _instantiatedPlayers++;

    public void DecreaseInstantiatedPlayers() => _instantiatedPlayers = Math.Max(0, _instantiatedPlayers - 1);

    public void DisplayPlayerInteractionInstruction() { }

    public void DisplayPlaceAgainInstruction() { }

    public bool IsTutorialPanelOpen() => tutorialPanel is { ActiveSelf: true };

    public void ShowBackButton() => backButton?.SetActive(true);

    protected static string Bool(bool value) => value ? "True" : "False";
}
