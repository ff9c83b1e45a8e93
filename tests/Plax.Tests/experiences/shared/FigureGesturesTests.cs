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

    private Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.WorldToScreen(world);
        return new Vector2(p.X, p.Y);
    }

    private static Touch Finger(TouchPhase phase, Vector2 at) => new(0, at, phase);

    // Starts a drag on the figure's body at (side, 1 m) from its feet and holds it there for the drag's
    // first two steps (the first takes the figure's depth and offset, the second the reference height);
    // returns the finger's screen point.
    private Vector2 GrabAt(float side)
    {
        var at = ScreenOf(_player.Transform.Position + new Vector3(side, 1f, 0f));
        Frame(Finger(TouchPhase.Began, at));
        Frame(Finger(TouchPhase.Moved, at));
        Frame(Finger(TouchPhase.Moved, at));
        Assert.True(_player.IsInteractingWithPlayer);
        return at;
    }

    private void HoldAt(Vector2 at, int frames)
    {
        for (var i = 0; i < frames; i++) Frame(Finger(TouchPhase.Moved, at));
    }

    [Theory]
    [InlineData(150f, 3f)]
    [InlineData(-240f, 4.5f)]
    public void A_sideways_drag_keeps_the_point_of_the_figure_under_the_finger_and_its_feet_on_the_floor(float dx, float ahead)
    {
        _player.Transform.Position = new Vector3(0f, 0f, ahead);
        var start = GrabAt(0.2f);
        var end = start + new Vector2(dx, 0f);
        for (var i = 1; i <= 10; i++) Frame(Finger(TouchPhase.Moved, start + new Vector2(dx * i / 10f, 0f)));
        HoldAt(end, 30);

        var grabbed = ScreenOf(_player.Transform.Position + new Vector3(0.2f, 1f, 0f));
        Assert.True(Vector2.Distance(end, grabbed) < 1f, $"the finger at {end}, the grabbed point at {grabbed}");
        Assert.Equal(0f, _player.Transform.Position.Y);
        Assert.Equal(ahead, _player.Transform.Position.Z, 2);
    }

    [Theory]
    [InlineData(200f)]  // up the screen: away from the user
    [InlineData(-200f)] // down: nearer
    public void Moving_the_finger_up_or_down_the_screen_moves_the_figure_away_or_nearer_by_the_fingers_rise_at_the_figures_depth(float dy)
    {
        var start = GrabAt(0f);
        var depth = Camera.WorldToScreen(_player.Transform.Position).Z;
        var rise = Camera.ScreenToWorld(new Vector3(start + new Vector2(0f, dy), depth)).Y - Camera.ScreenToWorld(new Vector3(start, depth)).Y;
        for (var i = 1; i <= 10; i++) Frame(Finger(TouchPhase.Moved, start + new Vector2(0f, dy * i / 10f)));
        HoldAt(start + new Vector2(0f, dy), 30);

        Assert.Equal(System.Math.Sign(dy), System.Math.Sign(rise));
        Assert.Equal(3f + rise, _player.Transform.Position.Z, 2);
        Assert.Equal(0f, _player.Transform.Position.X, 2);
        Assert.Equal(0f, _player.Transform.Position.Y);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(-45f)]
    public void Turning_the_phone_while_the_finger_holds_carries_the_figure_round_the_user_under_the_finger(float turn)
    {
        var at = GrabAt(0.3f);
        var turned = Rotations.AngleAxis(turn, Vector3.UnitY);
        World.DevicePose = new ArPose(new Vector3(0f, EyeHeight, 0f), turned);
        HoldAt(at, 40);

        var position = _player.Transform.Position;
        // Still 3 m from the user, turned with the phone, and the grabbed point (which turns with the
        // offset, not with the figure) still under the finger.
        Assert.Equal(3f, new Vector2(position.X, position.Z).Length(), 2);
        var expected = turned.Rotate(new Vector3(0f, 0f, 3f));
        Assert.True(Vector3.Distance(expected, position) < 0.02f, $"expected {expected}, got {position}");
        var grabbed = ScreenOf(position + turned.Rotate(new Vector3(0.3f, 1f, 0f)));
        Assert.True(Vector2.Distance(at, grabbed) < 1f, $"the finger at {at}, the grabbed point at {grabbed}");
    }

    [Fact]
    public void The_drag_smooths_towards_the_finger_at_the_controllers_rate()
    {
        var start = GrabAt(0f);
        var depth = Camera.WorldToScreen(_player.Transform.Position).Z;
        var end = start + new Vector2(200f, 0f);
        var target = Camera.ScreenToWorld(new Vector3(end, depth)).X - Camera.ScreenToWorld(new Vector3(start, depth)).X;

        Frame(Finger(TouchPhase.Moved, end));

        // lerpSpeed 5 × 1/8 s: five eighths of the way in the first frame, then five eighths of the rest.
        Assert.Equal(target * 0.625f, _player.Transform.Position.X, 3);
        Frame(Finger(TouchPhase.Moved, end));
        Assert.Equal(target * (1f - 0.375f * 0.375f), _player.Transform.Position.X, 3);
    }

    [Fact]
    public void While_touched_the_figure_draws_outlined_copies_after_its_own_materials_and_gets_its_very_materials_back()
    {
        var body = _player.Transform.Find("Model/Body")!.GetComponent<MeshRenderer>()!;
        var own = body.sharedMaterials[0]!;
        var at = ScreenOf(_player.Transform.Position + Vector3.UnitY);
        Frame(Finger(TouchPhase.Began, at));

        var outlined = body.sharedMaterials[0]!;
        Assert.NotSame(own, outlined);
        Assert.Equal(own.RenderQueue + 20, outlined.RenderQueue);
        Assert.Equal(1, outlined.GetInt("_Outlineonoff"));
        Assert.Equal(own.Shader, outlined.Shader);

        Frame(Finger(TouchPhase.Ended, at));
        Assert.Same(own, body.sharedMaterials[0]);
        Frame(Finger(TouchPhase.Began, at));
        Assert.Same(outlined, body.sharedMaterials[0]);
    }
}
