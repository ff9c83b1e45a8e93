/*
 * Drives the intro scene as a user would: the constructor loads it, Swipe feeds a finger's path to
 * the TouchScreen service, and Shown reads which tutorial pages are active. Swiping left goes
 * forward and right goes back; left on the last page hands over to the scene chooser by way of the
 * loading scene.
 */
using System.Numerics;
using Plax.Engine.Input;
using Plax.Scenes;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Shell;

public class IntroSceneTests : ModuleTest
{
    private const float Dt = 0.125f;

    public IntroSceneTests()
    {
        Runtime.Scenes.LoadNow(IntroSceneDefinition.Name);
        Runtime.Step(Dt);
    }

    private IntroScene Intro => Runtime.FindFirst<IntroScene>()!;

    /// <summary>
    /// Lists the indexes of all active pages, so comparing with [0] also proves that the others are
    /// hidden.
    /// </summary>
    private int[] Shown => Intro.tutorialPages.Select((p, i) => (p, i)).Where(x => x.p.ActiveSelf).Select(x => x.i).ToArray();

    // A finger dragged across the screen and lifted: LEFT for a negative dx.
    private void Swipe(float dx)
    {
        // The drag is spread over frames, with one report for each phase, so that the scene sees
        // it start, move and end. The extra step after the lift lets the result settle.
        var from = new Vector2(540f, 960f);
        var to = from + new Vector2(dx, 0f);
        var touches = Runtime.Service<TouchScreen>();
        touches.Report([new Touch(0, from, TouchPhase.Began)]);
        Runtime.Step(Dt);
        touches.Report([new Touch(0, Vector2.Lerp(from, to, 0.5f), TouchPhase.Moved)]);
        Runtime.Step(Dt);
        touches.Report([new Touch(0, to, TouchPhase.Moved)]);
        Runtime.Step(Dt);
        touches.Report([new Touch(0, to, TouchPhase.Ended)]);
        Runtime.Step(Dt);
        Runtime.Step(Dt);
    }

    [Fact]
    public void The_scene_starts_on_its_first_page_with_the_persistent_system_manager()
    {
        Assert.Equal([0], Shown);
        Assert.NotNull(SystemManager.Instance);
        Assert.True(Intro.tutorialPages.Length >= 2);
    }

    [Fact]
    public void Swipes_turn_the_pages_and_right_on_the_first_page_keeps_it()
    {
        Swipe(200f);
        Assert.Equal([0], Shown);

        Swipe(-200f);
        Assert.Equal([1], Shown);
        Swipe(200f);
        Assert.Equal([0], Shown);
        Swipe(200f);
        Assert.Equal([0], Shown);
        Assert.Null(Runtime.Scenes.GetLoaded(SceneLoader.LOAD_SCENE_NAME));
    }

    [Fact]
    public void Left_on_the_last_page_loads_the_chooser()
    {
        // Page 0 is already showing, so Length - 1 swipes reach the last page.
        for (var i = 1; i < Intro.tutorialPages.Length; i++) Swipe(-200f);
        Assert.Equal([Intro.tutorialPages.Length - 1], Shown);
        Assert.Null(Runtime.Scenes.GetLoaded(SceneLoader.LOAD_SCENE_NAME));

        Swipe(-200f);

        Assert.Equal(SceneChooserDefinition.Name, SceneLoader.sceneToLoad);
        // The target is set at once, but the loading scene may take some frames to appear, hence
        // the bounded wait.
        Runtime.Until(() => Runtime.Scenes.GetLoaded(SceneLoader.LOAD_SCENE_NAME) is not null, "the loading scene did not load", Dt, maxFrames: 30);
        Assert.Empty(Logs.Errors);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(99)]
    public void A_page_out_of_range_changes_nothing(int page)
    {
        // Starting from page 1 means that treating -1 as page 0 would be noticed.
        Intro.ChangeTutorialPage(1);

        Intro.ChangeTutorialPage(page);

        Assert.Equal([1], Shown);
    }
}
