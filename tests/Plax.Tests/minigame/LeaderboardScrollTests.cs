/*
 * Drives one leaderboard list through opening, sliding in, scrolling, closing and reopening, and
 * judges it by the content's Y, the ranks in WindowSlots and CanSwipe. A test sets the user's id,
 * builds the list, takes a step of no time, then hands over entries, which are laid out in a
 * following step. Scrolling is tested either with touches or by writing the content's position
 * directly and stepping once. Game time matters throughout, since the list stays locked for three
 * seconds after it opens.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Ui;
using Plax.Minigame;
using Plax.Services.Backend;
using Plax.Shell;
using Plax.Tests.Shell.Ui;

namespace Plax.Tests.Minigame;

/// <summary>The leaderboard list as the user opens, watches and scrolls it: where it opens, how the rows come in, when a finger scrolls it.</summary>
public class LeaderboardScrollTests : TouchUiTest
{
    /// <summary>
    /// Rank r rests at Y = -(r - 1) * Pitch inside the content, so rank 50 is at -1470. The
    /// expected positions below follow from this.
    /// </summary>
    private const float Pitch = 30f;
    /// <summary>
    /// The content's Y when the list rests at its top, which is also the lower end of the scrolling
    /// range.
    /// </summary>
    private const float Top = 140f;

    private Leaderboard Build() => LeaderboardRig.Build(Runtime, Canvas.Transform, touchable: true);

    private static List<ZPlayerData> Entries(int count) => LeaderboardRig.Entries(count);

    private static int Rank(LeaderboardSlot slot) => LeaderboardRig.Rank(slot);

    private static float ContentY(Leaderboard list) => list.kineticObject!.LocalPosition.Y;

    /// <summary>
    /// The step lays the entries out, and its 0.1 s counts towards the three seconds before
    /// scrolling unlocks.
    /// </summary>
    private void Open(Leaderboard list, int count)
    {
        list.ReceivedNewLeaderboard(Entries(count));
        Runtime.Step(0.1f);
    }

    /// <summary>
    /// With the 0.1 s of Open this makes 3.2 s, past the unlock and past the last row's slide,
    /// which ends at about 3 s.
    /// </summary>
    private void Unlock(Leaderboard list)
    {
        Runtime.StepFrames(31, 0.1f);
        Assert.True(list.CanSwipe);
    }

    /// <summary>
    /// Centring rank r asks for (r - 1) * 30 - 15, and the range ends at (count - 4) * 30. Rank 50
    /// of 200 gets 1455. Rank 200 asks for 5955 and is held at 5880, rank 11 of 11 asks for 285 and
    /// is held at 210, and rank 1 asks for -15 and is raised to 140.
    /// </summary>
    [Theory]
    [InlineData(10, 10, Top)]               // ten entries or fewer rest at the top
    [InlineData(11, 11, 7 * Pitch)]        // eleven: opened on the user, at the end of the range
    [InlineData(200, 1, Top)]
    [InlineData(200, 50, 49 * Pitch - Pitch / 2)] // the user's row in the middle of the list
    [InlineData(200, 200, 196 * Pitch)]    // clamped at the end
    public void The_list_opens_with_the_users_row_in_its_middle_within_the_scrolling_range(int count, int userRank, float contentY)
    {
        PlayerData.UserID = "u" + userRank;
        var list = Build();
        Runtime.Step(0f);

        Open(list, count);

        Assert.Equal(contentY, ContentY(list), 3);
        // Only an opening that was not clamped has the user's row centred, here rank 50 of 200:
        // -1470 + 1455 = -15, half a pitch below the middle.
        if (count > 10 && contentY < list.maxLimit.Y && contentY > Top)
            Assert.Equal(-Pitch / 2, list.PlayerSlot!.OriginalLocalPosition.Y + ContentY(list), 3);
    }

    [Fact]
    public void The_rows_slide_in_one_after_another_an_eighth_of_a_second_apart_and_the_scores_fade_in_after()
    {
        PlayerData.UserID = "u50";
        var list = Build();
        Runtime.Step(0f);
        list.ReceivedNewLeaderboard(Entries(200));
        const float frame = 1f / 40f;
        var rows = new List<LeaderboardSlot>();
        var started = new Dictionary<LeaderboardSlot, int>();
        var rested = new Dictionary<LeaderboardSlot, int>();
        // 118 frames of 1/40 s are 2.95 s, which stops just short of the unlock and leaves the
        // last row still sliding.
        for (var f = 1; f <= 118; f++)
        {
            Runtime.Step(frame);
            // The slots are taken once, in the first frame that has a window, so that the frame
            // numbers below stay tied to the same rows.
            if (rows.Count == 0) rows.AddRange(list.WindowSlots);
            foreach (var row in rows)
            {
                var x = row.Transform.LocalPosition.X;
                // Rows wait 1500 to the right of their resting place. The ContainsKey checks keep
                // the first frame in which a row has left that place or reached X = 0.
                if (x < 1500f - 1e-3f && !started.ContainsKey(row)) started[row] = f;
                if (MathF.Abs(x) < 1e-3f && !rested.ContainsKey(row)) rested[row] = f;
            }
        }

        Assert.Equal(20, rows.Count);
        // The lookup throws for a row that never started, so this also proves that all twenty did.
        var starts = rows.Select(r => started[r]).ToArray();
        // Row n waits n/8 s (5 frames of 1/40 s each), then a frame, then slides for half a second.
        Assert.All(starts.Zip(starts.Skip(1)), p => Assert.Equal(5, p.Second - p.First));
        // Five frames of waiting plus the extra frame give 6, with one frame of tolerance for
        // rounding on either side.
        Assert.InRange(starts[0], 5, 7);
        // The twentieth row starts at about frame 101 and would rest at about 121, after the loop
        // has ended, so it has no entry in rested and is left out.
        Assert.All(rows.Take(19), r => Assert.InRange(rested[r] - started[r], 19, 21));
        // Half a second after a row rests its score has faded in; the last rows' are still fading.
        Assert.All(rows.Take(15), r => Assert.Equal(1f, r.score!.color.A, 2));
        Assert.True(rows[^1].score!.color.A < 0.5f);
        Assert.False(list.CanSwipe);
    }

    [Fact]
    public void A_row_still_sliding_shows_its_score_transparent()
    {
        PlayerData.UserID = "u50";
        var list = Build();
        Runtime.Step(0f);
        list.ReceivedNewLeaderboard(Entries(200));
        Runtime.StepFrames(20, 1f / 40f); // half a second: the first rows slide, the last wait

        // Strictly between the resting place and the start, so neither a waiting row nor one at
        // rest is picked.
        var sliding = list.WindowSlots.First(r => r.Transform.LocalPosition.X is > 1e-3f and < 1500f - 1e-3f);
        Assert.Equal(0f, sliding.score!.color.A, 3);
        // The last row waits 2.5 s, so after half a second it has not moved from its start.
        Assert.Equal(1500f, list.WindowSlots[^1].Transform.LocalPosition.X - list.WindowSlots[^1].OriginalLocalPosition.X, 3);
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(11f, true)]
    public void A_finger_scrolls_the_list_only_once_it_has_moved_more_than_ten_pixels_from_where_it_pressed(float away, bool scrolls)
    {
        PlayerData.UserID = "u50";
        var list = Build();
        Runtime.Step(0f);
        Open(list, 200);
        Unlock(list);
        var before = ContentY(list);
        var press = new Vector2(540f, 960f);

        // In the first case the finger travels 25 pixels in all but is never more than 10 from the
        // press, so a threshold on the path length would fail here. It ends at half the distance
        // and not at the press, so that a list following it ends somewhere else than it began.
        Frame(Began(0, press));
        Frame(Moved(0, press + new Vector2(0f, away)));
        Frame(Moved(0, press));
        Frame(Moved(0, press + new Vector2(0f, away / 2f)));

        Assert.Equal(scrolls, MathF.Abs(ContentY(list) - before) > 1e-3f);
    }

    [Fact]
    public void Before_scrolling_unlocks_a_long_drag_does_not_move_the_list()
    {
        PlayerData.UserID = "u50";
        var list = Build();
        Runtime.Step(0f);
        Open(list, 200);
        // Now 2.1 s after the list came. The drag adds about 0.75 s, which ends before the unlock,
        // and its 460 pixels are far beyond the touch threshold.
        Runtime.StepFrames(20, 0.1f);
        var before = ContentY(list);

        Drag(new Vector2(540f, 960f), new Vector2(540f, 500f), 4);

        Assert.Equal(before, ContentY(list), 3);
        Assert.False(list.CanSwipe);
    }

    [Fact]
    public void Scrolling_to_the_end_shows_the_last_entries_back_at_the_top_the_first_and_reopening_centres_on_the_user_again()
    {
        PlayerData.UserID = "u50";
        var list = Build();
        Runtime.Step(0f);
        Open(list, 200);
        Unlock(list);
        // The window starts ten ranks above the user: 50 - 10 = 40, and twenty rows reach 59.
        Assert.Equal(Enumerable.Range(40, 20), list.WindowSlots.Select(Rank));

        // Writing the position stands for a scroll, and the next step rebinds the rows. At the end
        // limit of 5880 the row of rank 200, at -5970, lies 90 below the middle.
        list.kineticObject!.LocalPosition = new Vector3(0f, list.maxLimit.Y, 0f);
        Runtime.Step(0.1f);
        Assert.Equal(Enumerable.Range(181, 20), list.WindowSlots.Select(Rank));
        Assert.All(list.WindowSlots, r => Assert.Equal("P" + Rank(r), r.name!.text));
        // The last entry's row is on screen, within the list's height.
        var last = list.WindowSlots[^1];
        Assert.InRange(last.Transform.LocalPosition.Y + ContentY(list), -700f, 700f);

        list.kineticObject.LocalPosition = new Vector3(0f, list.minLimit.Y, 0f);
        Runtime.Step(0.1f);
        Assert.Equal(Enumerable.Range(1, 20), list.WindowSlots.Select(Rank));
        Assert.Equal(Enumerable.Range(1, 20).Select(r => r + "."), list.WindowSlots.Select(s => s.position!.text));
        // Each row one pitch below the one above it.
        Assert.All(list.WindowSlots.Zip(list.WindowSlots.Skip(1)), p =>
            Assert.Equal(p.First.Transform.LocalPosition.Y - Pitch, p.Second.Transform.LocalPosition.Y, 3));
        Assert.Empty(Logs.Errors);

        // Closing is what makes the next list centre on the user again; one that arrives while the
        // list is open keeps the scroll position.
        list.SceneObject.SetActive(false);
        Runtime.Step(0.1f);
        list.SceneObject.SetActive(true);
        Open(list, 200);

        Assert.Equal(Enumerable.Range(40, 20), list.WindowSlots.Select(Rank));
        Assert.Equal(49 * Pitch - Pitch / 2, ContentY(list), 3);
        Assert.Equal("You", list.PlayerSlot!.name!.text);
        Assert.Equal(50, Rank(list.PlayerSlot));
        Assert.False(list.CanSwipe);
    }

    /// <summary>
    /// Rank 1 rests at Y = 0, so its height above the middle equals contentY. The limit is 10 * 30
    /// = 300: just below it the window stays 1 to 20, just above it one row is rebound and the
    /// window is 2 to 21.
    /// </summary>
    [Theory]
    [InlineData(299.9f, 1)]
    [InlineData(300.1f, 2)] // the top row more than half a pool of rows above the list's middle: it moves to the bottom
    public void The_top_row_is_rebound_below_the_last_only_once_it_is_ten_rows_above_the_middle(float contentY, int firstRank)
    {
        PlayerData.UserID = "u1";
        var list = Build();
        Runtime.Step(0f);
        Open(list, 100);
        Unlock(list);

        list.kineticObject!.LocalPosition = new Vector3(0f, contentY, 0f);
        Runtime.Step(0.1f);

        Assert.Equal(Enumerable.Range(firstRank, 20), list.WindowSlots.Select(Rank));
    }

    [Fact]
    public void A_later_list_is_laid_out_where_the_user_scrolled_to_without_sliding_in_again()
    {
        PlayerData.UserID = "u50";
        var list = Build();
        Runtime.Step(0f);
        Open(list, 200);
        Unlock(list);
        // Well inside the range of 140 to 5880 and away from the 1455 of a fresh opening, so a
        // list that centred again would be noticed.
        list.kineticObject!.LocalPosition = new Vector3(0f, 1000f, 0f);
        Runtime.Step(0.1f);

        list.ReceivedNewLeaderboard(Entries(200));
        Runtime.Step(0.1f);
        Runtime.Step(0.1f);

        Assert.Equal(1000f, ContentY(list), 3);
        Assert.All(list.WindowSlots, r => Assert.Equal(0f, r.Transform.LocalPosition.X)); // none off-screen to slide in
        // Just the unbroken run of ranks is checked; which rank comes first is left open.
        var ranks = list.WindowSlots.Select(Rank).ToArray();
        Assert.Equal(Enumerable.Range(ranks[0], 20), ranks);
        Assert.True(list.CanSwipe);
    }

    [Fact]
    public void Of_two_lists_in_one_frame_only_the_second_is_laid_out()
    {
        PlayerData.UserID = "u50";
        var list = Build();
        Runtime.Step(0f);
        var second = Entries(200);
        // Rank 50 from the front becomes 200 - 50 + 1 = 151. The second list therefore gives ranks
        // 141 to 160 and a content Y of 4485, where the first would give 40 to 59 and 1455.
        second.Reverse(); // the user now at rank 151

        list.ReceivedNewLeaderboard(Entries(200));
        list.ReceivedNewLeaderboard(second);
        Runtime.Step(0.1f);

        Assert.Equal(Enumerable.Range(141, 20), list.WindowSlots.Select(Rank));
        Assert.Equal(150 * Pitch - Pitch / 2, ContentY(list), 3);
        Assert.Equal(151, Rank(list.PlayerSlot!));
    }

    [Fact]
    public void A_closed_list_hears_no_touches_and_reopened_it_unlocks_three_seconds_after_its_new_list()
    {
        PlayerData.UserID = "u50";
        var list = Build();
        Runtime.Step(0f);
        Open(list, 200);
        Runtime.StepFrames(10, 0.1f); // closed a second after it opened, before the unlock
        list.SceneObject.SetActive(false);
        Drag(new Vector2(540f, 960f), new Vector2(540f, 400f), 4);

        list.SceneObject.SetActive(true);
        Open(list, 200);
        var opened = ContentY(list);
        Drag(new Vector2(540f, 960f), new Vector2(540f, 400f), 4);
        Assert.Equal(opened, ContentY(list), 3);

        // Counted from the first opening, more than four seconds have passed by now, so a
        // countdown surviving the close would already have unlocked the list.
        Runtime.StepFrames(20, 0.1f); // 2.85 s after the new list (the drag took 0.75 s)
        Assert.False(list.CanSwipe);
        Runtime.StepFrames(3, 0.1f);
        Assert.True(list.CanSwipe);

        // Closed once scrolling was unlocked: reopened, it is locked again and a drag does not move it.
        list.SceneObject.SetActive(false);
        Runtime.Step(0.1f);
        list.SceneObject.SetActive(true);
        Open(list, 200);
        opened = ContentY(list);
        Drag(new Vector2(540f, 960f), new Vector2(540f, 400f), 4);
        Assert.Equal(opened, ContentY(list), 3);
        Assert.False(list.CanSwipe);
    }
}
