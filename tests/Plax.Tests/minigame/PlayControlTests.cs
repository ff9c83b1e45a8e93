/*
 * Checks how a game starts and ends, what happens to the ball, how the scene argument is split and
 * when the best-score label changes. Tests that play call AddManager, AddPlayer and StartGame in
 * that order, then use PlayAt to put the state machine at a clip time and Tap to hit or miss.
 * Frame lengths are given by hand, so a frame of zero seconds handles input without moving the
 * animation. Results are read from the manager, the logs and the static PlayerData, which game
 * over writes to.
 */
using System.Numerics;
using Plax.Engine.Rendering;
using Plax.Minigame;
using Plax.Shell;

namespace Plax.Tests.Minigame;

public class PlayControlTests : MinigameTest
{
    // One hit in a loop of 1 s with a touch at 0.5, then a wrong tap: game over with score 1.
    private void PlayOneHitThenMiss()
    {
        // 0.05 s before the touch at 0.5, which is close enough for the first tap to count as a
        // hit.
        PlayAt("Foot_Loop", 0.45f);
        Tap();
        // Tap steps zero seconds by default, so the clip still stands at 0.45; the touch there has
        // been used up, and a second tap ends the game.
        Tap();
    }

    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(1, false, 1)]
    [InlineData(5, false, 5)]
    public void Game_over_stores_the_best_score_only_when_strictly_beaten(int storedBest, bool beaten, int bestAfter)
    {
        // The run scores 1, so a stored 0 is beaten, a stored 1 is only equalled and a stored 5
        // stays.
        PlayerData.MinigameBestScore = storedBest;
        AddManager(loopLength: 1f, touchTimes: [0.5f]);
        AddPlayer();
        // The id comes back as the text "7" in PlayerData.SelectedPlayer once the game is over.
        Player.SetId(7);
        StartGame();

        PlayOneHitThenMiss();

        Assert.Equal(beaten, Manager.BeatBestScoreOnThisRun);
        Assert.Equal(bestAfter, PlayerData.MinigameBestScore);
        Assert.Equal(1, PlayerData.LastMinigameScore);
        Assert.Equal("7", PlayerData.SelectedPlayer);
    }

    [Fact]
    public void Game_over_is_raised_last_after_the_stored_values_and_without_a_listener_still_completes()
    {
        AddManager(loopLength: 1f, touchTimes: [0.5f]);
        AddPlayer();
        StartGame();
        var seen = new List<string>();
        // The listener notes the state at the very moment of the event, so "1 LOSE True" proves
        // that the score was stored, the state changed and the next touch cleared before it was
        // raised.
        MinigameManager.EventMinigameGameover += () => seen.Add($"{PlayerData.LastMinigameScore} {Manager.GameState} {Manager.NextBallTouchEvent is null}");

        PlayOneHitThenMiss();

        Assert.Equal(["1 LOSE True"], seen);
        Assert.Contains("Submitting score", Logs.Messages);
        // The sample player has no content entry: the missing name is an error, the stored name empty.
        Assert.Contains(Logs.Errors, e => e.StartsWith("Couldn't find player's Name! _minigamePlayer: Player ID: ", StringComparison.Ordinal));
        Assert.Equal("", PlayerData.LastMinigamePlayerName);
    }

    [Fact]
    public void A_game_start_raises_the_score_as_zero_twice_and_pressing_play_without_a_player_does_nothing()
    {
        AddManager();
        // Both listeners are attached before the refused start, so anything it raised would show
        // up in the totals at the end.
        var scores = new List<int>();
        var starts = 0;
        MinigameManager.EventMinigameScoreUpdated += scores.Add;
        MinigameManager.EventMinigameStarted += () => starts++;
        Frame(0f);
        Manager.StartMinigame();
        Assert.Equal(0, starts);

        AddPlayer();
        StartGame();

        Assert.Equal(1, starts);
        Assert.Equal([0, 0], scores);
        // Two calls to StartMinigame were made, but the one without a player is not counted.
        Assert.Equal(1, Manager.PlaysCount);
        Assert.False(Player.touchCollider!.Enabled);
    }

    [Fact]
    public void At_game_over_the_physics_ball_takes_over_at_full_opacity_and_fades_out_in_a_third_of_a_second()
    {
        AddManager(loopLength: 1f, touchTimes: [0.5f]);
        AddPlayer();
        StartGame();
        // The physics ball already exists during play but stays inactive until the game is lost.
        var ball = Manager.InstantiatedBall!;
        Assert.False(ball.ActiveSelf);
        Assert.Equal(1f, BallMaterial.GetFloat("_Opacity"));
        PlayAt("Foot_Loop", 0.45f);
        // Gives the animated ball a timed frame to move in, from which the physics ball can get a
        // velocity to start with.
        Frame(0.1f);

        Tap(0.1f); // a miss

        Assert.True(ball.ActiveSelf);
        Assert.False(AnimationBall.Enabled);
        // The physics ball appears exactly where the animated one was hidden, so the swap shows no
        // jump.
        Assert.Equal(AnimationBall.Transform.Position, ball.Transform.Position);
        // Both balls share one material, so fading the physics ball also changes the opacity the
        // animated ball would be drawn with.
        Assert.Same(BallMaterial, ball.GetComponentInChildren<MeshRenderer>()!.sharedMaterial);
        Assert.NotEqual(Vector3.Zero, ball.GetComponent<Engine.Physics.Rigidbody>()!.velocity);
        var opacities = new List<float>();
        // Reads the opacity before each step and stops once the ball is hidden; the limit of six
        // keeps a fade that never ends from looping forever.
        for (var i = 0; i < 6 && ball.ActiveSelf; i++)
        {
            opacities.Add(BallMaterial.GetFloat("_Opacity"));
            Frame(0.1f);
        }
        Assert.False(ball.ActiveSelf);
        // A third of a second in steps of 0.1 s gives about four readings, at 0, 0.1, 0.2 and 0.3;
        // one more or less is allowed for.
        Assert.InRange(opacities.Count, 3, 5);
        Assert.True(opacities.Zip(opacities.Skip(1)).All(p => p.Second < p.First));
        // The opacity is back at 1 once the ball is hidden, since the animated ball uses the same
        // material in the next game.
        Assert.Equal(1f, BallMaterial.GetFloat("_Opacity"));
    }

    [Fact]
    public void The_next_game_start_stops_the_fade_and_leaves_the_shared_ball_material_opaque()
    {
        AddManager(loopLength: 1f, touchTimes: [0.5f]);
        AddPlayer();
        StartGame();
        PlayOneHitThenMiss();
        Frame(0.1f);
        // Makes sure that the fade really began, so the full opacity at the end means it was
        // restored.
        Assert.True(BallMaterial.GetFloat("_Opacity") < 1f);
        for (var i = 0; i < 20; i++) Frame(0.1f); // the lose animation back to idle

        Manager.StartMinigame();
        Frame(0f);
        // A frame with time in it: a fade still running would lower the opacity again here.
        Frame(0.1f);

        Assert.True(Manager.GameIsRunning);
        Assert.False(Manager.InstantiatedBall!.ActiveSelf);
        Assert.True(AnimationBall.Enabled);
        Assert.Equal(1f, BallMaterial.GetFloat("_Opacity"));
    }

    [Fact]
    public void A_ball_skin_set_before_any_player_changes_the_physics_ball_and_dresses_the_next_player()
    {
        AddManager();
        Frame(0f);
        var gold = new Material("ball_gold");

        Manager.SetBallMaterial(gold);

        // The ball is inactive before a game, so the search has to include inactive objects.
        Assert.Same(gold, Manager.InstantiatedBall!.GetComponentInChildren<MeshRenderer>(includeInactive: true)!.sharedMaterial);
        Assert.DoesNotContain(Logs.Errors, e => e.StartsWith("Error instantiating object: ", StringComparison.Ordinal));
        AddPlayer();
        // AddPlayer gives the ball a new "BallSkin" material, and no frame runs in between, so the
        // gold one must have been put on while the player was being added.
        Assert.Same(gold, AnimationBall.sharedMaterial);
    }

    [Fact]
    public void A_frame_of_no_time_keeps_the_ball_velocity()
    {
        AddManager(loopLength: 1f, touchTimes: [0.5f]);
        AddPlayer();
        StartGame();
        PlayAt("Foot_Loop", 0.1f);
        Frame(0.1f);
        var velocity = Manager.AnimationBallVelocity;

        // A speed worked out as distance over frame time would divide by zero here, so the last
        // value has to be kept.
        Frame(0f);

        Assert.Equal(velocity, Manager.AnimationBallVelocity);
        // Looks at the value itself, because two equal velocities do not show that the number was
        // finite to begin with.
        Assert.False(float.IsNaN(velocity.Y) || float.IsInfinity(velocity.Y));
    }

    /// <summary>
    /// The parts between the asterisks are player id, user, email, name and an optional flag; only
    /// "hide_teams_button" hides the teams button. An id that is not an integer gives a warning and
    /// a sixth part an error, yet the user is stored in both cases. "-1" alone or an empty argument
    /// leaves the user fields empty without a complaint.
    /// </summary>
    [Theory]
    [InlineData("12*u42*fan@example.com*Fan*hide_teams_button", "u42", "fan@example.com", "Fan", true, 0)]
    [InlineData("-1", "", "", "", false, 0)]
    [InlineData("", "", "", "", false, 0)]
    [InlineData("x7*u42*fan@example.com*Fan", "u42", "fan@example.com", "Fan", false, 0, 1)]
    [InlineData("7*u1*a@b*N*flag*extra", "u1", "a@b", "N", false, 1)]
    public void The_scene_argument_stores_the_user_at_once(string argument, string user, string email, string name, bool hideTeams, int errors, int warnings = 0)
    {
        AddManager();

        Manager.ManageSceneArgument(argument);

        Assert.Equal((user, email, name), (PlayerData.UserID, PlayerData.UserEmail, PlayerData.UserName));
        Assert.Equal(hideTeams, Plax.Experiences.Shared.TeamsDropDown.HideTeamsButton);
        Assert.Equal(errors, Logs.Errors.Count);
        Assert.Equal(warnings, Logs.Warnings.Count(w => w == "Player ID is not an integer: '" + argument.Split('*')[0] + "'"));
        // Holds in each row, even for the valid id 12: the argument alone sets no target index
        // here.
        Assert.Equal(-1, Manager.targetIndexPlayerToPlaceOnStart);
    }

    // A submission succeeded: the label shows the game's score when it beats the shown one.
    [Theory]
    [InlineData("12", 15, "15")]
    [InlineData("12", 10, "12")]
    [InlineData("12", 12, "12")]
    [InlineData("", 4, "4")]
    [InlineData("n/a", 4, "4")]
    public void After_a_submission_the_best_score_shows_the_score_only_when_it_beats_the_label(string shown, int score, string after)
    {
        AddManager();
        Frame(0f);
        // A label that holds no number, such as "" or "n/a", gives way to the score of 4, while a
        // shown 12 yields to 15 but not to 10.
        Ui.minigameBestScore!.text = shown;
        Manager.Score = score;

        Ui.UpdateBestScore();

        Assert.Equal(after, Ui.minigameBestScore.text);
        Assert.Empty(Logs.Errors);
    }
}
