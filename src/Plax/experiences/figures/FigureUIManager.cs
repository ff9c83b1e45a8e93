using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Ui;
using Plax.Services.Content;
using Plax.Shell.Ui;

namespace Plax.Experiences.Figures;

/// <summary>
/// The figure scene's UI manager: the download icon and percentage while a figure model downloads, the
/// connection-error panel, and hiding or showing the top bar, the photo buttons and the pager's info button.
/// </summary>
public class FigureUIManager : Behaviour
{
    private const string _UNPOP_STATE = "Unpop";

    public SceneObject? topUIAssets;
    public SceneObject? photoButtonContainer;
    public Image? downloadingIcon;
    public Text? downloadPercentageText;
    public SceneObject? connectionErrorPanel;

    private bool _alreadyScanned;

    /// <summary>True once a figure has been found.</summary>
    public bool AlreadyScanned => _alreadyScanned;

    protected override void OnEnable()
    {
        FigureTrackableEventHandler.EventTrackableFound += FoundFigure;
        FigureTrackableEventHandler.EventTrackableLost += LostFigure;
        FigureTrackableEventHandler.onStartDownloadPlayer += EnableDownloadIcon;
        FigureTrackableEventHandler.onUpdateDownloadPlayer += UpdateDownloadText;
        FigureTrackableEventHandler.onFinishDownloadPlayer += DisableDownloadIcon;
        FigureTrackableEventHandler.onConnectionError += ShowConnectionErrorPanel;
        Plax_BundleLoader.onConnectionError += ShowConnectionErrorPanel;
    }

    protected override void OnDisable()
    {
        FigureTrackableEventHandler.EventTrackableFound -= FoundFigure;
        FigureTrackableEventHandler.EventTrackableLost -= LostFigure;
        FigureTrackableEventHandler.onStartDownloadPlayer -= EnableDownloadIcon;
        FigureTrackableEventHandler.onUpdateDownloadPlayer -= UpdateDownloadText;
        FigureTrackableEventHandler.onFinishDownloadPlayer -= DisableDownloadIcon;
        FigureTrackableEventHandler.onConnectionError -= ShowConnectionErrorPanel;
        Plax_BundleLoader.onConnectionError -= ShowConnectionErrorPanel;
    }

    /// <summary>The figure scene takes no scene arguments.</summary>
    public void ManageSceneArgument(string argument)
    {
    }

    public void FoundFigure() => _alreadyScanned = true;

    public void LostFigure()
    {
    }

    public void EnableDownloadIcon() => DownloadIndicator.SetShown(downloadingIcon, downloadPercentageText, true);

    public void DisableDownloadIcon() => DownloadIndicator.SetShown(downloadingIcon, downloadPercentageText, false);

    /// <summary>Shows the progress, 0..1, as a whole percentage rounded up.</summary>
    public void UpdateDownloadText(float percentage) => DownloadIndicator.ShowProgress(downloadPercentageText, percentage);

    public void ShowConnectionErrorPanel() => connectionErrorPanel?.SetActive(true);

    /// <summary>Plays the panel's closing and switches it off a second later.</summary>
    public void HideConnectionErrorPanel()
    {
        connectionErrorPanel?.GetComponentInChildren<Animator>()?.Play(_UNPOP_STATE, 0, 0f);
        Invoke(nameof(DisableConnectionErrorPanel), 1f);
    }

    public void DisableConnectionErrorPanel() => connectionErrorPanel?.SetActive(false);

    public void HideUI() => SetUI(false);

    public void ShowUI() => SetUI(true);

    public void EnableInstruction()
    {
    }

    private void SetUI(bool value)
    {
        topUIAssets?.SetActive(value);
        photoButtonContainer?.SetActive(value);
        TutorialPanelManager.Instance?.buttonInfo?.SetActive(value);
    }
}
