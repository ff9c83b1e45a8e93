/*
 * Drags, twists and touches a player figure with simulated fingers and compares where it ends up
 * with positions worked out through the camera. The constructor stands the figure 3 m ahead on a
 * floor; GrabAt begins a drag and HoldAt keeps the finger still until the smoothed motion has
 * settled. Expected values come from projecting between screen and world at the figure's depth, so
 * the tests do not depend on the screen's size.
 */
using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Input;
using Plax.Engine.Math;
using Plax.Engine.Rendering;
using Plax.Experiences.RealSize;
using Plax.Tests.Experiences.RealSize;

namespace Plax.Tests.Experiences.Shared;

/// <summary>The one-finger drag as the user sees it: the figure stays under the finger on the floor.</summary>
public class FigureGesturesTests : RealSizeTest
{
    private readonly FullSizePlayer _player;

    public FigureGesturesTests()
    {
        AddManager();
        AddPlane("ground", 0f, size: 6f);
        Frame();
        _player = FigureBuilder.Player(new Vector3(0f, 0f, 3f));
        Frame();
    }

    private static Touch Finger(TouchPhase phase, Vector2 at) => new(0, at, phase);

    // Starts a drag on the figure's body at (side, 1 m) from its feet and holds it there for the drag's
    // first two steps (the first takes the figure's depth and offset, the second the reference height);
    // returns the finger's screen point.
    private Vector2 GrabAt(float side)
    {
        var at = Camera.ScreenOf(_player.Transform.Position + new Vector3(side, 1f, 0f));
        Frame(Finger(TouchPhase.Began, at));
        Frame(Finger(TouchPhase.Moved, at));
        Frame(Finger(TouchPhase.Moved, at));
        Assert.True(_player.IsInteractingWithPlayer);
        return at;
    }

    /// <summary>
    /// The figure covers only part of the remaining distance in each frame, so it needs repeated
    /// frames at one point to arrive. At five eighths per frame, ten frames leave less than a
    /// ten-thousandth of the way.
    /// </summary>
    private void HoldAt(Vector2 at, int frames)
    {
        for (var i = 0; i < frames; i++) Frame(Finger(TouchPhase.Moved, at));
    }

    [Theory]
    [InlineData(150f, 3f)]
    [InlineData(-240f, 4.5f)]
    public void A_sideways_drag_keeps_the_point_of_the_figure_under_the_finger_and_its_feet_on_the_floor(float dx, float ahead)
    {
        // Moved before the grab, because the drag takes the figure's depth at its start.
        _player.Transform.Position = new Vector3(0f, 0f, ahead);
        var start = GrabAt(0.2f);
        var end = start + new Vector2(dx, 0f);
        // Ten equal steps imitate a moving finger; the hold that follows lets the figure catch up.
        for (var i = 1; i <= 10; i++) Frame(Finger(TouchPhase.Moved, start + new Vector2(dx * i / 10f, 0f)));
        HoldAt(end, 30);

        var grabbed = Camera.ScreenOf(_player.Transform.Position + new Vector3(0.2f, 1f, 0f));
        Assert.True(Vector2.Distance(end, grabbed) < 1f, $"the finger at {end}, the grabbed point at {grabbed}");
        Assert.Equal(0f, _player.Transform.Position.Y);
        // A purely sideways drag must not change the distance from the user.
        Assert.Equal(ahead, _player.Transform.Position.Z, 2);
    }

    [Theory]
    [InlineData(200f, 0f)]  // up the screen: away from the user
    [InlineData(-200f, 0f)] // down: nearer
    [InlineData(200f, -0.6f)] // on a floor below the world's origin
    public void Moving_the_finger_up_or_down_the_screen_moves_the_figure_away_or_nearer_by_the_fingers_rise_at_the_figures_depth(float dy, float floor)
    {
        if (floor != 0f)
        {
            // The floor at height 0 stays in place, and the figure is expected to settle on the
            // lower one before the drag begins.
            AddPlane("lower", floor, size: 6f);
            Frame();
            Assert.Equal(floor, _player.Transform.Position.Y);
        }
        var start = GrabAt(0f);
        var depth = Camera.WorldToScreen(_player.Transform.Position).Z;
        // The height in metres that the finger gains at the figure's depth. The figure stays on
        // the floor, so this height is expected as a change in z: a rise of 0.5 m would take it
        // from 3 m to 3.5 m.
        var rise = Camera.ScreenToWorld(new Vector3(start + new Vector2(0f, dy), depth)).Y - Camera.ScreenToWorld(new Vector3(start, depth)).Y;
        for (var i = 1; i <= 10; i++) Frame(Finger(TouchPhase.Moved, start + new Vector2(0f, dy * i / 10f)));
        HoldAt(start + new Vector2(0f, dy), 30);

        // Guards the prediction itself: a finger moving up the screen must give a positive rise.
        Assert.Equal(System.Math.Sign(dy), System.Math.Sign(rise));
        Assert.Equal(3f + rise, _player.Transform.Position.Z, 2);
        Assert.Equal(0f, _player.Transform.Position.X, 2);
        Assert.Equal(floor, _player.Transform.Position.Y);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(-45f)]
    public void Turning_the_phone_while_the_finger_holds_carries_the_figure_round_the_user_under_the_finger(float turn)
    {
        var at = GrabAt(0.3f);
        var turned = Rotations.AngleAxis(turn, Vector3.UnitY);
        // The phone turns on the spot while the finger keeps its screen point, so all of the
        // figure's motion comes from the phone.
        World.DevicePose = new ArPose(new Vector3(0f, EyeHeight, 0f), turned);
        HoldAt(at, 40);

        var position = _player.Transform.Position;
        // Still 3 m from the user, turned with the phone, and the grabbed point (which turns with the
        // offset, not with the figure) still under the finger.
        Assert.Equal(3f, new Vector2(position.X, position.Z).Length(), 2);
        var expected = turned.Rotate(new Vector3(0f, 0f, 3f));
        Assert.True(Vector3.Distance(expected, position) < 0.02f, $"expected {expected}, got {position}");
        // The offset of 0.3 m to the side is turned with the phone before it is projected.
        var grabbed = Camera.ScreenOf(position + turned.Rotate(new Vector3(0.3f, 1f, 0f)));
        Assert.True(Vector2.Distance(at, grabbed) < 1f, $"the finger at {at}, the grabbed point at {grabbed}");
    }

    [Fact]
    public void The_drag_smooths_towards_the_finger_at_the_controllers_rate()
    {
        var start = GrabAt(0f);
        var depth = Camera.WorldToScreen(_player.Transform.Position).Z;
        var end = start + new Vector2(200f, 0f);
        // The sideways distance in metres that the finger's 200 px cover at the figure's depth,
        // which is where the figure would finally come to rest.
        var target = Camera.ScreenToWorld(new Vector3(end, depth)).X - Camera.ScreenToWorld(new Vector3(start, depth)).X;

        Frame(Finger(TouchPhase.Moved, end));

        // lerpSpeed 5 × 1/8 s: five eighths of the way in the first frame, then five eighths of the rest.
        Assert.Equal(target * 0.625f, _player.Transform.Position.X, 3);
        // Three eighths of three eighths, about 0.14 of the way, is left after this frame, so
        // about 0.86 is covered.
        Frame(Finger(TouchPhase.Moved, end));
        Assert.Equal(target * (1f - 0.375f * 0.375f), _player.Transform.Position.X, 3);
    }

    [Fact]
    public void While_touched_the_figure_draws_outlined_copies_after_its_own_materials_and_gets_its_very_materials_back()
    {
        var body = _player.Transform.Find("Model/Body")!.GetComponent<MeshRenderer>()!;
        // Kept as a reference, because the test compares identity and not equal properties: a copy
        // handed back after the touch would fail.
        var own = body.sharedMaterials[0]!;
        var at = Camera.ScreenOf(_player.Transform.Position + Vector3.UnitY);
        Frame(Finger(TouchPhase.Began, at));

        var outlined = body.sharedMaterials[0]!;
        Assert.NotSame(own, outlined);
        Assert.Equal(own.RenderQueue + 20, outlined.RenderQueue);
        Assert.Equal(1, outlined.GetInt("_Outlineonoff"));
        Assert.Equal(own.Shader, outlined.Shader);

        Frame(Finger(TouchPhase.Ended, at));
        Assert.Same(own, body.sharedMaterials[0]);
        Frame(Finger(TouchPhase.Began, at));
        // The second touch reuses the outlined copy from the first instead of making another.
        Assert.Same(outlined, body.sharedMaterials[0]);
    }

    [Fact]
    public void A_second_drag_starts_from_where_the_finger_grabs_so_the_figure_does_not_jump()
    {
        var start = GrabAt(0.3f);
        // Ten steps of 12 px bring the finger to 120 px, where it is held and then lifted, so the
        // figure is at rest before the second grab.
        for (var i = 1; i <= 10; i++) Frame(Finger(TouchPhase.Moved, start + new Vector2(12f * i, 0f)));
        HoldAt(start + new Vector2(120f, 0f), 20);
        Frame(Finger(TouchPhase.Ended, start + new Vector2(120f, 0f)));
        Frame();
        var resting = _player.Transform.Position;

        // Grabs 0.3 m to the other side of the centre. An offset kept from the first drag would
        // shift the figure by 0.6 m.
        GrabAt(-0.3f);
        HoldAt(Camera.ScreenOf(resting + new Vector3(-0.3f, 1f, 0f)), 10);

        Assert.True(Vector3.Distance(resting, _player.Transform.Position) < 1e-3f, $"rested at {resting}, now at {_player.Transform.Position}");
    }

    [Fact]
    public void Fingers_that_begin_beside_the_figure_neither_drag_nor_twist_it()
    {
        var beside = Camera.ScreenOf(_player.Transform.Position + new Vector3(2f, 1f, 0f));
        var rotation = _player.Transform.Rotation;
        var position = _player.Transform.Position;

        Frame(Finger(TouchPhase.Began, beside));
        // The finger slides 200 px towards the figure. Where a touch begins decides whether it
        // drags, so passing near the figure later must have no effect.
        for (var i = 1; i <= 10; i++) Frame(Finger(TouchPhase.Moved, beside - new Vector2(20f * i, 0f)));
        Frame(Finger(TouchPhase.Ended, beside - new Vector2(200f, 0f)));
        Frame(Finger(TouchPhase.Began, beside));
        for (var step = 0; step <= 4; step++)
        {
            // The second finger starts 200 px above the first and circles it in steps of 10
            // degrees up to 40, which would be a twist if the first finger had begun on the
            // figure.
            var v = Rotations.AngleAxis(10f * step, Vector3.UnitZ).Rotate(new Vector3(0f, 200f, 0f));
            Frame(Finger(TouchPhase.Stationary, beside), new Touch(1, beside + new Vector2(v.X, v.Y), step == 0 ? TouchPhase.Began : TouchPhase.Moved));
        }

        Assert.Equal(position, _player.Transform.Position);
        Assert.Equal(rotation, _player.Transform.Rotation);
        Assert.False(_player.IsInteractingWithPlayer);
    }

    [Theory]
    [InlineData(0f, 2f, 90f, 0f)]      // fingers exactly 2 px apart: no twist starts
    [InlineData(90f, 200f, 10f, -30f)] // one finger above the other, turned counter-clockwise on the screen
    [InlineData(90f, 200f, -10f, 30f)]
    [InlineData(200f, 200f, 10f, -30f)]
    public void A_twist_turns_the_figure_against_the_fingers_turn_on_the_screen_whichever_way_the_fingers_lie(
        float startAngle, float apart, float stepDegrees, float expectedTurn)
    {
        var first = Camera.ScreenOf(_player.Transform.Position + Vector3.UnitY);
        Frame(Finger(TouchPhase.Began, first));
        var startYaw = _player.Transform.EulerAngles.Y;
        // Step 0 sets the second finger down and the other three turn it, so steps of 10 degrees
        // make 30 in all and the figure is expected to turn by -30.
        for (var step = 0; step <= 3; step++)
        {
            var v = Rotations.AngleAxis(startAngle + stepDegrees * step, Vector3.UnitZ).Rotate(new Vector3(apart, 0f, 0f));
            // Whole thousandths of a pixel, so that 2 px apart stays exactly 2 px.
            var offset = new Vector2(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));
            Frame(Finger(TouchPhase.Stationary, first), new Touch(1, first + offset, step == 0 ? TouchPhase.Began : TouchPhase.Moved));
        }

        // Holds for the 2 px row as well: the touch has hold of the figure even though no twist
        // starts.
        Assert.True(_player.IsInteractingWithPlayer);
        // DeltaAngle takes the shortest signed difference, so a yaw that passes from 0 to 360 does
        // not upset the comparison.
        Assert.Equal(expectedTurn, Mathf.DeltaAngle(startYaw, _player.Transform.EulerAngles.Y), 2);
    }
}
