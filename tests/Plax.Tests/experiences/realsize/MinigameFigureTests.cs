/*
 * Taps a player figure under the minigame controller and checks that it becomes the game's player,
 * follows a newly found floor and starts no pose or turn.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Minigame;

namespace Plax.Tests.Experiences.RealSize;

/// <summary>A player figure where the minigame controller, not the real-size one, stands in the scene.</summary>
public class MinigameFigureTests : RealSizeTest
{
    [Fact]
    public void In_the_minigame_a_figure_joins_the_game_re_seats_on_its_floor_and_neither_poses_nor_turns_around()
    {
        var minigame = new SceneObject("MinigameManager").AddComponent<MinigameManager>();
        var player = FigureBuilder.Player(new Vector3(0f, 0f, 3f));
        Frame();
        Assert.Same(player, minigame.GamePlayer);

        AddPlane("ground", -0.2f, size: 4f);
        Frame();
        Assert.Equal(-0.2f, player.Transform.Position.Y);

        // Taken after the figure has moved down to the floor, so the touch meets the body 1 m
        // above its present feet.
        var p = Camera.WorldToScreen(player.Transform.Position + new Vector3(0f, 1f, 0f));
        Frame(new Touch(0, new Vector2(p.X, p.Y), TouchPhase.Began));
        Assert.True(player.IsInteractingWithPlayer);
        Frame(new Touch(0, new Vector2(p.X, p.Y), TouchPhase.Ended));
        // 96 frames of 1/8 s make 12 s, time for a delayed reaction to the tap to show in the
        // animator's flags.
        Frames(8 * 12);

        var animator = player.PlayerAnimator!;
        Assert.DoesNotContain(new[] { "IsHeadTouches", "IsPosing", "IsFootTouches", "IsTurningAround" }, animator.GetBool);
        Assert.Empty(Logs.Errors);
    }
}
