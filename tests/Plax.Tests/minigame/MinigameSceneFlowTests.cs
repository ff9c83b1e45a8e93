/*
 * Walks the minigame scene through the menu, a placed player, a lost game and the return to the
 * menu, and checks the screens, stored values, analytics and ball skins on the way. The tests
 * start from MenuOnBigFloor, directly or through PlaceKeeper, except the one on the start player,
 * which needs the content alone. Downloads and state changes take several frames, so a test
 * subscribes its counters first, triggers the action, waits with Until and then asserts.
 */
using System.Numerics;
using Plax.Engine.Analytics;
using Plax.Engine.Input;
using Plax.Engine.Rendering;
using Plax.Minigame;
using Plax.Services.Content;
using Plax.Shell;

namespace Plax.Tests.Minigame;

/// <summary>The minigame scene on the sample content: the screens around a game, the stored name, the visit's end state, the ball skins.</summary>
public class MinigameSceneFlowTests : MinigameSceneTest
{
    private AnalyticsSdk Sdk => Runtime.Service<AnalyticsSdk>();

    /// <summary>
    /// Waiting for the downloads as well keeps a late one from disturbing the test; the two extra
    /// frames let the screens follow.
    /// </summary>
    private void PlaceKeeper()
    {
        MenuOnBigFloor();
        Manager.TryToPlacePlayer(0);
        Until(() => Manager.GamePlayer is not null && !Manager.IsPlacingPlayer && !Manager.IsCurrentlyDownloading(), "the keeper");
        Frames(2);
    }

    private void TapScreen()
    {
        Runtime.Service<TouchScreen>().Report(new Touch(0, new Vector2(540f, 1500f), TouchPhase.Began));
        Runtime.Step(Dt);
        Runtime.Service<TouchScreen>().Report(new Touch(0, new Vector2(540f, 1500f), TouchPhase.Ended));
        Runtime.Step(Dt);
    }

    // Starts a game and lets the intro's closing touch pass after the pause: game over with score 0.
    private void PlayAndLose()
    {
        Manager.StartMinigame();
        // The INTRO state begins before the pause does. The disabled animator marks the pause, and
        // the tap has to come after it.
        Until(() => Manager.GameState == MinigameManager.E_GAME_STATE.INTRO && !Manager.GamePlayer!.animator!.Enabled, "the intro's pause");
        TapScreen();
        Until(() => Manager.GameState == MinigameManager.E_GAME_STATE.LOSE, "the game over");
    }

    [Fact]
    public void The_home_screen_replaces_the_choose_player_prompt_once_a_player_stands_and_comes_back_after_the_game()
    {
        MenuOnBigFloor();
        Assert.True(Ui.choosePlayerPanel!.ActiveSelf);
        Assert.False(Ui.minigameHomeScreenContainer!.ActiveSelf);

        Manager.TryToPlacePlayer(0);
        Until(() => Manager.GamePlayer is not null && !Manager.IsPlacingPlayer, "the keeper");
        Frames(2);
        Assert.True(Ui.minigameHomeScreenContainer.ActiveSelf);
        Assert.False(Ui.choosePlayerPanel.ActiveSelf);

        PlayAndLose();
        // The menu returns a little after the game over, not in the same frame.
        Frames(12);
        Assert.True(MenuShown);
        Assert.True(Ui.minigameHomeScreenContainer.ActiveSelf);
        Assert.False(Ui.choosePlayerPanel.ActiveSelf);
    }

    [Fact]
    public void Game_over_stores_the_placed_players_real_name_and_a_photo_shares_it_with_the_score()
    {
        PlaceKeeper();
        PlayAndLose();

        Assert.Equal("1", PlayerData.SelectedPlayer);
        Assert.Equal("Tomás Arvel", PlayerData.LastMinigamePlayerName);
        Assert.DoesNotContain(Logs.Errors, e => e.StartsWith("Couldn't find player's Name!", StringComparison.Ordinal));

        // The text tables come with the boot scene, which this scene test skips.
        new Engine.Core.SceneObject("LanguageManager").AddComponent<LanguageManager>(l => l.CurrentLanguage = ELANGUAGE.ENGLISH);
        // The lost game scored 0, so a 17 in the shared text proves that the score is read from
        // the stored value when sharing.
        PlayerData.LastMinigameScore = 17;
        Ui.ShowShareScreen();
        Assert.Contains("Sharing with text: I juggled the ball 17 times with Tomás Arvel! Can you beat my score?", Logs.Messages);
    }

    [Fact]
    public void A_player_download_that_ends_during_a_game_leaves_the_menu_away()
    {
        PlaceKeeper();
        Manager.StartMinigame();
        Until(() => Manager.GameState == MinigameManager.E_GAME_STATE.INTRO, "the intro");
        Assert.False(MenuShown);

        // The captain's bundle downloads in the background while the game runs.
        var finished = 0;
        // Subscribed after the keeper's own download, so the count of 1 can only be the captain's.
        MinigameManager.onFinishDownloadPlayer += () => finished++;
        Manager.ManageSceneArgument("7");
        Until(() => finished == 1, "the background download");
        Frames(1);

        Assert.True(Manager.GameIsRunning);
        Assert.False(MenuShown);
        Assert.False(PlayersCarouselShown);
    }

    public enum Screen { Leaderboard, BallSkins, Players }

    [Theory]
    [InlineData(Screen.Leaderboard, "LEADERBOARD")]
    [InlineData(Screen.BallSkins, "CHOOSE_BALL_SKIN")]
    [InlineData(Screen.Players, "CHOOSE_PLAYER")]
    public void Leaving_from_the_menu_reports_the_screen_the_user_was_on(Screen screen, string endState)
    {
        MenuOnBigFloor();
        // A session timeout being set shows that the analytics have started; the event is reported
        // only after that.
        Until(() => Sdk.SessionTimeout is not null, "the analytics start-up");
        switch (screen)
        {
            case Screen.Leaderboard: Ui.ButtonPressed_Leaderboard(); break;
            case Screen.BallSkins: Ui.ButtonPressed_BallSkins(); break;
            default: Ui.ButtonPressed_Players(); break;
        }
        Frames(1);

        Manager.RegisterSessionAnalytics();

        // The last event of that name is taken, so an earlier one would not be mistaken for this
        // report.
        var sent = Sdk.Events.Last(e => e.Name == "minigame_session_end_state");
        Assert.Equal(endState, sent.Parameters!.Single(p => p.Name == "endstate").Text);
    }

    [Fact]
    public void A_ball_skin_whose_download_fails_is_still_the_chosen_one_and_dresses_the_next_player()
    {
        MenuOnBigFloor();
        // Collects the index passed with every skin change, so order and repeats can be compared.
        var changed = new List<int>();
        var errors = 0;
        MinigameManager.onChangedBallMaterial += changed.Add;
        MinigameManager.onConnectionError += () => errors++;
        var bucket = Runtime.Settings.Get(Plax_BundleLoader.BucketBaseUrlSetting);
        // A loopback address is used to make the download fail without leaving the machine. The
        // real setting is kept, because placing the keeper later needs it.
        Runtime.Settings.Set(Plax_BundleLoader.BucketBaseUrlSetting, "http://127.0.0.1:1/");

        Manager.MinigameUIManager_EventSelectedBallSkin(1);
        Until(() => changed.Count == 1, "the failed skin");
        Assert.Equal([1], changed);
        // The failure raises one connection error, yet the change event still comes with index 1:
        // the choice holds without its bundle.
        Assert.Equal(1, errors);

        Runtime.Settings.Set(Plax_BundleLoader.BucketBaseUrlSetting, bucket);
        Manager.TryToPlacePlayer(0);
        Until(() => Manager.GamePlayer is not null && changed.Count == 2, "the keeper in the chosen skin");

        // The second 1 comes from dressing the keeper, which uses the skin chosen during the
        // failure and not the default one.
        Assert.Equal([1, 1], changed);
        var ball = Manager.GamePlayer!.animationBall!.GetComponentInChildren<MeshRenderer>(includeInactive: true)!;
        Assert.Equal("ball_gold", ball.sharedMaterial?.Name);
    }

    /// <summary>
    /// The result is a position in the list, not an id: 7 is the second entry and gives 1. The id
    /// "1" is text after the rewrite, so the numeric lookup finds nothing, the index stays -1 and
    /// no download starts.
    /// </summary>
    [Theory]
    [InlineData("1", -1)] // stored as the text "1" in the minigame list: no match
    [InlineData("7", 1)]
    public void The_start_player_is_looked_up_by_numeric_id_in_the_teams_minigame_list(string argument, int pending)
    {
        ContentArrived();
        var loader = DynamicDataSetLoader.Instance!;
        var json = loader.DecryptedJson.ToJson();
        const string list = "\"minigame\":[{\"id\":1},{\"id\":7},{\"id\":9}]";
        // Replace does nothing when the text is absent, so this check makes sure that the rewrite
        // below really takes place.
        Assert.Contains(list, json);
        loader.DecryptedJson = Engine.Json.JNode.Parse(json.Replace(list, "\"minigame\":[{\"id\":\"1\"},{\"id\":7},{\"id\":9}]"));
        var started = 0;
        // Together with the index this shows that a match starts one download and a miss none.
        MinigameManager.onStartDownloadPlayer += _ => started++;

        Manager.ManageSceneArgument(argument);
        Frames(4);

        Assert.Equal(pending, Manager.targetIndexPlayerToPlaceOnStart);
        Assert.Equal(pending == -1 ? 0 : 1, started);
    }

    [Fact]
    public void After_the_menu_was_shown_once_a_floor_update_never_shows_it_again()
    {
        MenuOnBigFloor();
        // Hiding the menu by hand lets a wrong return be seen.
        Ui.HideUI(); // a photo countdown
        Assert.False(MenuShown);

        // Both kinds of update are tried: the known floor grows, and a second one large enough for
        // the menu appears.
        GrowFloor(3.5f);
        AddFloor(3f, "second");
        Frames(3);

        Assert.False(MenuShown);
        Assert.False(PlayersCarouselShown);
    }
}
