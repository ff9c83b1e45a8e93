using Plax.Engine.Core;
using Plax.Shell.Input;

namespace Plax.Shell;

/// <summary>An intro pager: swipes turn its pages, and swiping on from the last page opens the chooser.</summary>
public class IntroScene : Behaviour
{
    public SceneObject[] tutorialPages = [];
    public SceneObject? systemManager;

    private int _currentTutorialPage;

    protected override void OnCreate() => SystemManager.CreateIfMissing(systemManager);

    protected override void OnEnable() => InputManager.EventSwipe += HandleSwipe;

    protected override void OnDisable() => InputManager.EventSwipe -= HandleSwipe;

    public void LoadNextScene() => SceneLoader.LoadScene("SceneChooser");

    /// <summary>Shows only the page at <paramref name="page"/>; a page out of range changes nothing.</summary>
    public void ChangeTutorialPage(int page)
    {
        if (page < 0 || page >= tutorialPages.Length) return;
        _currentTutorialPage = page;
        for (var i = 0; i < tutorialPages.Length; i++) tutorialPages[i]?.SetActive(i == page);
    }

    private void HandleSwipe(SwipeData swipe)
    {
        switch (swipe.Direction)
        {
            case EDIRECTION.RIGHT when _currentTutorialPage > 0:
                ChangeTutorialPage(_currentTutorialPage - 1);
                break;
            case EDIRECTION.LEFT when _currentTutorialPage + 1 >= tutorialPages.Length:
                LoadNextScene();
                break;
            case EDIRECTION.LEFT:
                ChangeTutorialPage(_currentTutorialPage + 1);
                break;
        }
    }
}
