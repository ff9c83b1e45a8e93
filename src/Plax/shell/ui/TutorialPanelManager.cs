using Plax.Engine.Core;
using Plax.Engine.Ui;
using Plax.Shell.Input;

namespace Plax.Shell.Ui;

/// <summary>
/// The tutorial pager: shows page 0 whenever it is enabled, turns pages on horizontal swipes (raised on
/// release or mid-drag) and closes itself after the last page, showing the info button.
/// </summary>
public class TutorialPanelManager : Behaviour
{
    /// <summary>The pager, set when it is created and never cleared.</summary>
    public static TutorialPanelManager? Instance;

    /// <summary>Raised when the pager opens; listeners combine their handlers with it directly.</summary>
    public static Action? EventTutorialPanelOpen;

    /// <summary>Raised when the pager closes; listeners combine their handlers with it directly.</summary>
    public static Action? EventTutorialPanelClosed;

    public SceneObject? buttonInfo;
    public List<SceneObject> tutorialPanelsList = new();
    public float panelPositionXOffsetMultiplier = 1.5f;
    public float timeToScroll = 0.7f;
    public SceneEvent actionWhenOpening = new();
    public SceneEvent actionWhenClosing = new();

    private int _currentTutorialPage;
    private readonly OnceLog _once = new();

    protected override void OnCreate() => Instance = this;

    protected override void OnEnable()
    {
        if (tutorialPanelsList.Count == 0)
        {
            Log.Error($"TutorialPanelManager on {Name}: no tutorial pages to show; the tutorial closes");
            Close();
            return;
        }
        _currentTutorialPage = 0;
        ShowPanelLeft(0);
        InputManager.EventSwipe += HandleSwipe;
    }

    protected override void OnDisable()
    {
        Reset();
        InputManager.EventSwipe -= HandleSwipe;
    }

    public void Open()
    {
        SceneObject.SetActive(true);
        actionWhenOpening.Invoke();
        EventTutorialPanelOpen?.Invoke();
    }

    public void Close()
    {
        SceneObject.SetActive(false);
        buttonInfo?.SetActive(true);
        actionWhenClosing.Invoke();
        EventTutorialPanelClosed?.Invoke();
    }

    /// <summary>Whether the pager's own object is active (its parents aside).</summary>
    public bool IsActive() => SceneObject.ActiveSelf;

    /// <summary>Goes forward to page <paramref name="panelNum"/>: the page before it slides out to the left, it slides in from the right.</summary>
    public void ShowPanelLeft(int panelNum)
    {
        var (distance, time) = Slide();
        if (panelNum > 0) Page(panelNum - 1)?.CenterToLeft(distance, time);
        Page(panelNum)?.RightToCenter(distance, time);
    }

    /// <summary>Goes back to page <paramref name="panelNum"/>: the page after it slides out to the right, it slides in from the left.</summary>
    public void ShowPanelRight(int panelNum)
    {
        var (distance, time) = Slide();
        if (panelNum + 1 < tutorialPanelsList.Count) Page(panelNum + 1)?.CenterToRight(distance, time);
        Page(panelNum)?.LeftToCenter(distance, time);
    }

    public void HandleSwipe(SwipeData swipeData)
    {
        switch (swipeData.Direction)
        {
            case EDIRECTION.LEFT:
                _currentTutorialPage += 1;
                if (_currentTutorialPage > tutorialPanelsList.Count - 1) Close();
                else ShowPanelLeft(_currentTutorialPage);
                break;
            case EDIRECTION.RIGHT when _currentTutorialPage > 0:
                _currentTutorialPage -= 1;
                ShowPanelRight(_currentTutorialPage);
                break;
        }
    }

    /// <summary>Deactivates every page.</summary>
    public void Reset()
    {
        foreach (var page in tutorialPanelsList)
            if (page is { IsGone: false }) page.SetActive(false);
    }

    private TutorialPanel? Page(int index) =>
        index >= 0 && index < tutorialPanelsList.Count ? tutorialPanelsList[index]?.GetComponent<TutorialPanel>() : null;

    private (float Distance, float Time) Slide()
    {
        var time = timeToScroll;
        if (!(time > 0f) || float.IsInfinity(time))
        {
            _once.Warning($"TutorialPanelManager on {Name}: timeToScroll {timeToScroll} is not a positive time; pages change at once");
            time = 0f;
        }
        return (panelPositionXOffsetMultiplier * Runtime.Screen.Width, time);
    }
}
