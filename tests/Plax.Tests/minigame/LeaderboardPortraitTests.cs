using System.Globalization;
using Plax.Minigame;
using Plax.Services.Backend;
using Plax.Shell;

namespace Plax.Tests.Minigame;

/// <summary>The scene's leaderboard over twenty scores on the backend, all made with "velkora" players.</summary>
public class LeaderboardPortraitTests : MinigameSceneTest
{
    private static readonly int[] PlayerIds = [1, 7, 9];

    // Twenty users, the n-th scoring 100 + n with player 1, 7 or 9 in turn; the menu is up afterwards.
    private void TwentyScoresAndTheMenu()
    {
        ContentArrived();
        var server = Plax_ServerManager.GetInstance()!;
        var submitted = 0;
        Plax_ServerManager.EventScoreSubmitted += () => submitted++;
        for (var n = 1; n <= 20; n++)
        {
            PlayerData.UserID = (200000 + n).ToString(CultureInfo.InvariantCulture);
            PlayerData.UserName = "Fan " + n;
            PlayerData.SelectedPlayer = PlayerIds[n % 3].ToString(CultureInfo.InvariantCulture);
            server.SubmitScore(100 + n);
            var expected = n;
            Runtime.Until(() => submitted == expected, "the score was not stored", 0f, int.MaxValue, 10);
        }
        PlayerData.UserID = "100001";
        MenuOnBigFloor();
    }

    private int _replies;

    // The request gives up after 10 s of game time while its reply needs wall time: the reply is waited for
    // on frames that take no game time, so no load on the machine can time it out.
    private void OpenLeaderboard()
    {
        if (_replies == 0) Plax_ServerManager.EventRequestedLeaderboard += _ => _replies++;
        var expected = _replies + 1;
        Ui.ButtonPressed_Leaderboard();
        Runtime.Until(() => _replies == expected, "the leaderboard's reply never came", 0f, int.MaxValue, 30);
    }

    private List<Plax_LeaderboardSlot> Rows => Ui.leaderboard!.GetComponentsInChildren<Plax_LeaderboardSlot>().ToList();

    private static bool PortraitShown(Plax_LeaderboardSlot row) =>
        row.playerImage!.SceneObject.ActiveSelf && !row.downloadIcon!.SceneObject.ActiveSelf;

    // Steps until every row shows its portrait, checking that no two rows load the team's bundle at once.
    private void EveryPortraitInTurn()
    {
        Runtime.Until(() =>
        {
            Assert.True(Plax_LeaderboardSlot.LoadingBundles.Count <= 1);
            return Rows.Count == 20 && Rows.All(PortraitShown);
        }, () => $"{Rows.Count(PortraitShown)} of {Rows.Count} portraits shown", Dt, maxFrames: int.MaxValue, wallSeconds: 30);
    }

    [Fact]
    public void Twenty_rows_of_one_team_load_its_bundle_one_at_a_time_and_each_shows_its_players_portrait()
    {
        TwentyScoresAndTheMenu();

        OpenLeaderboard();
        EveryPortraitInTurn();

        var elements = Ui.playersMenuSlider!.config!.sliderElements!;
        var order = new[] { 1, 7, 9 }; // the club team's "real_size" ids in content order, the hidden one pruned
        foreach (var row in Rows)
        {
            var player = PlayerIds[(int.Parse(row.score!.text, CultureInfo.InvariantCulture) - 100) % 3];
            Assert.Equal(elements[Array.IndexOf(order, player)].sprite?.Name, row.playerImage!.sprite?.Name);
        }
        Assert.Empty(Plax_LeaderboardSlot.LoadingBundles);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void Closing_the_leaderboard_while_a_row_loads_frees_the_teams_bundle_for_the_next_opening()
    {
        TwentyScoresAndTheMenu();
        OpenLeaderboard();
        Until(() => Plax_LeaderboardSlot.LoadingBundles.Count == 1, "a row loading its portrait");

        Ui.ButtonPressed_Leaderboard();
        Frames(1);
        Assert.Empty(Plax_LeaderboardSlot.LoadingBundles);

        OpenLeaderboard();
        EveryPortraitInTurn();
        Assert.Empty(Logs.Errors);
    }
}
