/*
 * Plays scripted touches on the placed mannequin and records which touch animation each one starts
 * and whether the floor grid shows. The animator's bools tell what was chosen, its StateEntered
 * event tells what was really entered, and AnimatorLastIndex links one tap to the next.
 */
using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Simulation;
using Plax.Experiences.Shared;

namespace Plax.Tests.Experiences.Store;

/// <summary>Taps and presses on the placed mannequin, as a journal of what it plays and shows.</summary>
public class ManequimTouchJournalTests : StoreTest
{
    /// <summary>
    /// The order matters: positions in this array are compared with the mannequin's
    /// AnimatorLastIndex.
    /// </summary>
    private static readonly string[] Parameters = [TouchPoses.HeadTouchesParameter, TouchPoses.PosingParameter, TouchPoses.FootTouchesParameter];

    private Vector2 OnTheMannequin => new(540f, MainCamera.WorldToScreen(Manequim!.Transform.Position + new Vector3(0f, 1f, 0f)).Y);

    [Fact]
    public void Each_tap_plays_a_touch_animation_other_than_the_one_entered_last_and_the_entered_one_becomes_the_last()
    {
        LoadAndPlace();
        var manequim = Manequim!;
        var animator = manequim.PlayerAnimator!;
        var entered = new List<string>();
        animator.StateEntered += (_, state, _) => entered.Add(state.Name);

        var taps = new List<(int Before, int Played, int After)>();
        for (var tap = 0; tap < 8; tap++)
        {
            // Read before the touch, because entering the new animation overwrites it.
            var before = manequim.AnimatorLastIndex;
            new DeviceScript().AtFrame(0, new DeviceScriptTap(0, OnTheMannequin, frames: 1)).Play(Runtime);
            Frames(3);
            // Gives the position of the first bool that is on, or -1 when the tap started nothing.
            var played = Array.FindIndex(Parameters, animator.GetBool);
            // Leaves time for the animator to enter the chosen state, which is when the last index
            // is expected to follow.
            Frames(20);
            taps.Add((before, played, manequim.AnimatorLastIndex));
            // Past the idle reset of 2 s and back to idle.
            Frames(75);
        }

        Assert.All(taps, t => Assert.NotEqual(t.Before, t.Played));
        Assert.All(taps, t => Assert.Equal(t.Played, t.After));
        // Idle states are entered too and are filtered out; eight taps must give exactly eight
        // touch states, so none is skipped or entered twice.
        Assert.Equal(8, entered.Count(s => s is TouchPoses.HeadTouchesState or TouchPoses.PosingState or TouchPoses.FootTouchesState));
        Assert.True(taps.Select(t => t.Played).Distinct().Count() >= 2);
    }

    [Fact]
    public void The_grid_shows_while_a_finger_holds_the_mannequin_and_goes_when_it_lifts()
    {
        LoadAndPlace();
        var grid = Manequim!.gridPlane!;
        Assert.False(grid.ActiveSelf);

        new DeviceScript().AtFrame(0, new DeviceScriptTap(0, OnTheMannequin, frames: 20)).Play(Runtime);
        // Frame 10 falls inside the 20-frame press and frame 25, after the next wait, falls past
        // its end.
        Frames(10);
        Assert.True(grid.ActiveSelf);
        Frames(15);

        Assert.False(grid.ActiveSelf);
    }
}
