/*
 * Checks which entries the leaderboard's rows show, how they are rebound on scrolling, and how a
 * score is written. The list tests build a list, take a step of no time, hand over entries and
 * step again, since the rows are read after that layout step. Ranks are parsed from the row texts,
 * and the entries are named after their rank, so a row with mixed-up data shows. At most twenty
 * slots exist, however long the list is.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Ui;
using Plax.Minigame;
using Plax.Services.Backend;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Minigame;

public class LeaderboardTests : ModuleTest
{
    /// <summary>
    /// The template is changed before the list is made from it. No touchable graphic is asked for,
    /// as these tests move the content themselves.
    /// </summary>
    private Leaderboard Build() =>
        LeaderboardRig.Build(Runtime, UiFactory.Canvas("Canvas").Transform, row => row.playerTextColor = new Engine.Math.Color(1f, 0.8f, 0f));

    private static List<ZPlayerData> Entries(int count) => LeaderboardRig.Entries(count);

    private static int Rank(LeaderboardSlot slot) => LeaderboardRig.Rank(slot);

    /// <summary>
    /// The window begins ten ranks before the user, and the ends of the list cut it. Rank 100 of
    /// 100 gives 90 to 100, just eleven rows, while rank 3 starts at 1 and sits in row 2, counted
    /// from 0. A user who is not in the list gets the first twenty entries and no row, hence -1.
    /// </summary>
    [Theory]
    [InlineData(200, 50, 40, 59, 10)]
    [InlineData(100, 100, 90, 100, 10)]
    [InlineData(100, 3, 1, 20, 2)]
    [InlineData(30, 0, 1, 20, -1)]
    [InlineData(4, 2, 1, 4, 1)]
    public void The_rows_hold_a_window_of_entries_around_the_user(int count, int userRank, int firstRank, int lastRank, int userRow)
    {
        PlayerData.UserID = userRank == 0 ? "nobody" : "u" + userRank;
        var list = Build();
        Runtime.Step(0f);

        list.ReceivedNewLeaderboard(Entries(count));
        Runtime.Step(0.1f);

        var rows = list.WindowSlots;
        Assert.Equal(Enumerable.Range(firstRank, lastRank - firstRank + 1), rows.Select(Rank));
        Assert.Equal(userRow, rows.ToList().FindIndex(r => r.IsPlayerSlot));
        if (userRow >= 0) Assert.Equal("You", rows[userRow].name!.text);
        else Assert.DoesNotContain(rows, r => r.name!.text == "You");
    }

    [Fact]
    public void Four_entries_give_no_scrolling_range_and_rest_at_the_top()
    {
        var list = Build();
        Runtime.Step(0f);

        list.ReceivedNewLeaderboard(Entries(4));
        Runtime.Step(0.1f);

        // Equal limits leave the content nowhere to scroll to.
        Assert.Equal(list.minLimit.Y, list.maxLimit.Y);
        Assert.Equal(list._minLimitOffset, list.kineticObject!.LocalPosition.Y);
    }

    [Fact]
    public void Scrolling_unlocks_after_three_seconds_and_a_shorter_later_list_leaves_no_stale_rows()
    {
        PlayerData.UserID = "u50";
        var list = Build();
        Runtime.Step(0f);
        list.ReceivedNewLeaderboard(Entries(200));
        Runtime.Step(0.1f);
        // 2.6 s after the list came, so still locked; the next half second makes 3.1 s.
        Runtime.Step(2.5f);
        Assert.False(list.CanSwipe);
        Runtime.Step(0.5f);
        Assert.True(list.CanSwipe);

        list.ReceivedNewLeaderboard(Entries(5));
        Runtime.Step(0.1f);
        Runtime.Step(0.1f);

        Assert.Equal([1, 2, 3, 4, 5], list.WindowSlots.Select(Rank));
        // The shorter list keeps all twenty slots and deactivates fifteen, which is why the count
        // with inactive ones differs from the one without.
        Assert.Equal(20, list.GetComponentsInChildren<LeaderboardSlot>(includeInactive: true).Count);
        Assert.Equal(5, list.GetComponentsInChildren<LeaderboardSlot>().Count);
    }

    [Fact]
    public void Scrolling_down_rebinds_the_top_rows_to_the_entries_after_the_last_one()
    {
        PlayerData.UserID = "u1";
        var list = Build();
        Runtime.Step(0f);
        list.ReceivedNewLeaderboard(Entries(100));
        for (var i = 0; i < 120; i++) Runtime.Step(1f / 30f); // the slide-ins end, scrolling unlocks

        // 25 rows down puts the first rows more than ten above the middle, so they have to move
        // below the last one.
        list.kineticObject!.LocalPosition = new Vector3(0f, list._slotOffsetY * 25f, 0f);
        Runtime.Step(0.1f);

        var ranks = list.WindowSlots.Select(Rank).ToArray();
        Assert.Equal(Enumerable.Range(ranks[0], 20), ranks);
        Assert.True(ranks[0] > 1);
        // Entry n is named "Pn", so this proves that the name was rebound along with the rank.
        Assert.All(list.WindowSlots, r => Assert.Equal("P" + Rank(r), r.name!.text));

        list.kineticObject.LocalPosition = new Vector3(0f, list._minLimitOffset, 0f);
        Runtime.Step(0.1f);
        Assert.Equal(Enumerable.Range(1, 20), list.WindowSlots.Select(Rank));
    }

    [Theory]
    [InlineData(1234567, "1,234,567")]
    [InlineData(12345, "12,345")]
    [InlineData(0, "0")]
    public void Scores_are_grouped_by_thousands_in_every_device_language(int score, string text)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // This culture does not group with commas, so formatting by the current culture would
            // fail. The finally block restores the old one for whatever runs next on the thread.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("pt-PT");
            Assert.Equal(text, LeaderboardSlot.FormatScore(score));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }
}
