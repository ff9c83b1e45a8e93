/*
 * Checks, in the whole minigame scene, what placing a player does to the floor planes, the ball
 * and the stored selection, and when a floor tap moves the feedback ring. PlaceKeeper brings up
 * the menu, places player 0 and waits until the ball skin is on, so both tests start from a
 * finished placement. Much of the scene's work spans several frames, so results are awaited with
 * Until before they are asserted.
 */
using System.Numerics;
using Plax.Engine.Analytics;
using Plax.Engine.Ar;
using Plax.Engine.Input;
using Plax.Engine.Rendering;
using Plax.Minigame;
using Plax.Shell;

namespace Plax.Tests.Minigame;

/// <summary>Where the minigame's placement differs from the real-size scene's, in the scene itself.</summary>
public class MinigamePlacementTests : MinigameSceneTest
{
    private bool FloorShown => Runtime.FindFirst<ArPlaneManager>()!.GetPlane("floor")!.GetComponent<MeshRenderer>()!.Enabled;

    private int _ballSkinsApplied;

    // The menu up on a floor of 3 m, then the keeper (index 0) placed and dressed in the current ball skin.
    private void PlaceKeeper()
    {
        // Subscribed before anything is placed, so that the skin's event cannot be missed; the
        // wait below needs the count to be exactly 1.
        MinigameManager.onFinishDownloadBall += () => _ballSkinsApplied++;
        MenuOnBigFloor();
        Manager.TryToPlacePlayer(0);
        Until(() => Manager.GamePlayer is not null && !Manager.IsPlacingPlayer && _ballSkinsApplied == 1, "the keeper in the ball skin");
    }

    /// <summary>
    /// Press and release are reported in separate steps, so that the scene gets a frame with either
    /// phase.
    /// </summary>
    private void TapScreen(Vector2 at)
    {
        Runtime.Service<TouchScreen>().Report(new Touch(0, at, TouchPhase.Began));
        Runtime.Step(Dt);
        Runtime.Service<TouchScreen>().Report(new Touch(0, at, TouchPhase.Ended));
        Runtime.Step(Dt);
    }

    [Fact]
    public void A_placement_hides_the_planes_for_good_stores_the_selected_player_and_dresses_the_ball_in_the_current_skin()
    {
        PlaceKeeper();

        Assert.False(FloorShown);
        Assert.Contains("Renderers turned off", Logs.Messages);
        Assert.DoesNotContain(Logs.Messages, m => m.StartsWith("AR Plane Renderers turned", StringComparison.Ordinal));
        Assert.Equal("1", PlayerData.SelectedPlayer);
        var ball = Manager.GamePlayer!.animationBall!.GetComponentInChildren<MeshRenderer>(includeInactive: true)!;
        Assert.Equal("ball_classic", ball.sharedMaterial?.Name);
        var sdk = Runtime.Service<AnalyticsSdk>();
        // The event arrives some frames after the placement, so it is waited for.
        Until(() => sdk.Events.Any(e => e.Name == "minigame_player_seen"), "the player-seen analytics");

        // Removing the player is the moment when planes could come back; they stay hidden.
        Manager.DestroyPlayer(0);
        Frames(2);

        Assert.False(FloorShown);
        Assert.DoesNotContain("Renderers turned on", Logs.Messages);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void A_floor_tap_shows_the_ring_in_the_menu_but_not_during_a_game()
    {
        PlaceKeeper();
        var ring = Manager.touchedPlaneFeedbackGO!.Transform;
        var tapAt = new Vector2(900f, 850f);
        TapScreen(tapAt);
        var shownAt = ring.Position;
        Assert.NotEqual(Vector3.Zero, shownAt);
        // Zero marks the ring as untouched. The same point has just hit the floor, so a ring still
        // at zero after the second tap means that the tap was ignored, not that it missed.
        ring.Position = Vector3.Zero;

        Manager.StartMinigame();
        Until(() => Manager.GameState == MinigameManager.E_GAME_STATE.INTRO, "the intro");
        TapScreen(tapAt);

        Assert.Equal(Vector3.Zero, ring.Position);
        Assert.True(Manager.GameIsRunning);
    }
}
