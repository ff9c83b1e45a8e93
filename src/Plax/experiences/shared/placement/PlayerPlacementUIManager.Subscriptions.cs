using Plax.Shell;
using Plax.Shell.Ui;

namespace Plax.Experiences.Shared.Placement;

// What both screens hear while enabled; each screen adds the events of its own after these.
public abstract partial class PlayerPlacementUIManager
{
    /// <summary>The scene controller's events, as this screen's scene declares them.</summary>
    protected abstract PlacementEvents ControllerEvents { get; }

    /// <summary>Adds (<paramref name="on"/>) or removes the handlers both screens hold while enabled, in their order.</summary>
    protected void SubscribeScreen(bool on)
    {
        var events = ControllerEvents;
        events.FloorPlaneUpdated(DisplayPlaceInstruction, on);
        events.FloorPlaneUpdated(DisplayUI, on);
        events.FloorPlaneUpdated(HandleOnFloorPlaneUpdated, on);
        events.PlacePlayer(ShowSlider, on);
        events.PlacePlayer(IncreaseInstantiatedPlayers, on);
        events.PlacePlayer(DisplayPlayerInteractionInstruction, on);
        events.HighlightedElementUsed(SelectOnSlider, on);
        events.RemovePlayer(DecreaseInstantiatedPlayers, on);
        events.StartDownloadPlayer(EnableDownloadIcon, on);
        events.FinishDownloadPlayer(DisableDownloadIcon, on);
        events.UpdateDownloadPlayer(UpdateDownloadText, on);
        if (on)
        {
            TakePhoto.EventStartedCountdown += HideUI;
            RecordManager.EventStartedRecording += HideUI;
            RecordManager.EventFinishedRecording += DisplayUI;
            if (PlayerCarousel is { } carousel) carousel.EventIndexChanged += SelectPlayer;
            TutorialPanelManager.EventTutorialPanelClosed += HandleTutorialPanelClosed;
            TeamsDropDown.EventTeamIndexChanged += HandleTeamIndexChanged;
            return;
        }
        TakePhoto.EventStartedCountdown -= HideUI;
        RecordManager.EventStartedRecording -= HideUI;
        RecordManager.EventFinishedRecording -= DisplayUI;
        if (PlayerCarousel is { } slider) slider.EventIndexChanged -= SelectPlayer;
        TutorialPanelManager.EventTutorialPanelClosed -= HandleTutorialPanelClosed;
        TeamsDropDown.EventTeamIndexChanged -= HandleTeamIndexChanged;
    }

    /// <summary>Handler of the floor event: the placing instruction (it shows nothing).</summary>
    public abstract void DisplayPlaceInstruction();

    /// <summary>Handler of a placement: the carousel comes up once its configuration is there.</summary>
    public abstract void ShowSlider();

    /// <summary>Handler of a used highlighted element: marks the index selected in the carousel, silently.</summary>
    public void SelectOnSlider(int index) => PlayerCarousel?.SelectIndex(index);

    /// <summary>Handler of the carousel's centred index: raises the screen's own selection event.</summary>
    public abstract void SelectPlayer(int index);

    /// <summary>Handler of the club-team picker.</summary>
    public abstract void HandleTeamIndexChanged(string team);
}
