using System.Numerics;
using Plax.Engine.Simulation;
using Plax.Experiences.Shared;

namespace Plax.Tests.Experiences.Store;

/// <summary>What the placed mannequin shows while it is held and how long a touch animation lasts after a second tap.</summary>
public class ManequimHoldTests : StoreTest
{
    private static readonly string[] Parameters = [TouchPoses.HeadTouchesParameter, TouchPoses.PosingParameter, TouchPoses.FootTouchesParameter];

    private Vector2 OnTheMannequin => new(540f, MainCamera.WorldToScreen(Manequim!.Transform.Position + new Vector3(0f, 1f, 0f)).Y);

    private bool Outlined => Manequim!.GetComponent<OutlineMaterials>()!.materials
        .All(m => m.GetInt(RendererOutline.OutlineProperty) == 1);

    private bool NotOutlined => Manequim!.GetComponent<OutlineMaterials>()!.materials
        .All(m => m.GetInt(RendererOutline.OutlineProperty) == 0);

    [Fact]
    public void The_outline_shows_with_the_grid_while_a_finger_holds_the_mannequin_and_both_go_when_it_lifts()
    {
        LoadAndPlace();
        Assert.NotEmpty(Manequim!.GetComponent<OutlineMaterials>()!.materials);
        var grid = Manequim.gridPlane!;
        Frame();
        Assert.True(NotOutlined && !grid.ActiveSelf);

        new DeviceScript().AtFrame(0, new DeviceScriptTap(0, OnTheMannequin, frames: 20)).Play(Runtime);
        Frames(10);
        Assert.True(Outlined && grid.ActiveSelf);
        Frames(15);

        Assert.True(NotOutlined && !grid.ActiveSelf);
    }

    // The idle reset is timed from the last tap: a second tap 1 s after the first keeps its animation on
    // for 2 s, past the first tap's reset.
    [Fact]
    public void A_second_tap_a_second_after_the_first_plays_its_animation_for_two_seconds_from_the_second_tap()
    {
        LoadAndPlace();
        var animator = Manequim!.PlayerAnimator!;
        new DeviceScript().AtFrame(0, new DeviceScriptTap(0, OnTheMannequin, frames: 1)).Play(Runtime);
        Frames(30);
        Assert.Contains(Parameters, animator.GetBool);

        new DeviceScript().AtFrame(0, new DeviceScriptTap(0, OnTheMannequin, frames: 1)).Play(Runtime);
        Frames(3);
        var second = Assert.Single(Parameters, animator.GetBool);
        // 2.5 s after the first tap, 1.4 s after the second.
        Frames(42);
        Assert.Equal([second], Parameters.Where(animator.GetBool));
        Frames(25);

        Assert.DoesNotContain(Parameters, animator.GetBool);
    }
}
