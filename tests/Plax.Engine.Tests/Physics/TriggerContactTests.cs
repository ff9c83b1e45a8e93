/*
 * Checks the contacts between 2D box colliders: when enter, stay and exit are heard, what
 * disabling does, and how boxes turn with their object. Box builds the colliders, and a nested log
 * on one of the objects records its callbacks. Moves and switches take effect in the log on the
 * next fixed step, so each change is followed by a step.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Physics;

namespace Plax.Engine.Tests.Physics;

public class TriggerContactTests
{
    /// <summary>
    /// Inside this class the name hides the namespace's ContactLog, which overrides the 3D
    /// callbacks instead of these 2D ones.
    /// </summary>
    private sealed class ContactLog : Behaviour
    {
        public readonly List<string> Lines = new();
        protected internal override void OnTriggerEnter2D(Collider2D other) => Lines.Add("enter " + other.Name);
        protected internal override void OnTriggerStay2D(Collider2D other) => Lines.Add("stay " + other.Name);
        protected internal override void OnTriggerExit2D(Collider2D other) => Lines.Add("exit " + other.Name);
    }

    /// <summary>
    /// The size is the full edge length, and the angle is in degrees about z, the axis that turns a
    /// box within the 2D plane.
    /// </summary>
    private static BoxCollider2D Box(string name, Vector2 at, Vector2 size, bool trigger, float angle = 0f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(at, 5f);
        obj.Transform.Rotation = Rotations.Euler(0, 0, angle);
        return obj.AddComponent<BoxCollider2D>(b =>
        {
            b.size = size;
            b.isTrigger = trigger;
        });
    }

    [Fact]
    public void A_body_entering_staying_and_leaving_a_trigger_box_hears_enter_stay_and_exit_on_fixed_steps()
    {
        using var t = new TestRuntime();
        Box("trigger", Vector2.Zero, new Vector2(2, 2), trigger: true);
        // The half widths are 1 and 0.5, so the boxes touch up to 1.5 apart: 1.4 is in contact and
        // 1.6 is not.
        var body = Box("body", new Vector2(5, 0), Vector2.One, trigger: false);
        var log = body.SceneObject.AddComponent<ContactLog>();
        var step = t.Runtime.Time.FixedDeltaTime;

        t.Runtime.Step(step);
        body.Transform.Position = new Vector3(1.4f, 0, -3); // z plays no part in 2D
        t.Runtime.Step(step);
        // Stay is heard once per fixed step, not once per frame, so this frame alone adds two
        // lines.
        t.Runtime.Step(step * 2); // two fixed steps in one frame
        body.Transform.Position = new Vector3(1.6f, 0, 0); // edges just apart
        t.Runtime.Step(step);
        t.Runtime.Step(step);

        Assert.Equal(new[] { "enter trigger", "stay trigger", "stay trigger", "exit trigger" }, log.Lines);
    }

    [Fact]
    public void Disabling_a_collider_ends_its_contacts_and_a_disabled_one_makes_none()
    {
        using var t = new TestRuntime();
        var trigger = Box("trigger", Vector2.Zero, new Vector2(10, 10), trigger: true);
        // Switched off before the first step, so the overlapping boxes have no contact to end.
        trigger.Enabled = false;
        var body = Box("body", Vector2.Zero, Vector2.One, trigger: false);
        var log = body.SceneObject.AddComponent<ContactLog>();
        var step = t.Runtime.Time.FixedDeltaTime;

        t.Runtime.Step(step);
        Assert.Empty(log.Lines);
        trigger.Enabled = true;
        t.Runtime.Step(step);
        // The objects do not move; switching off the collider is enough for an exit on the next
        // step, and the step after that adds nothing.
        trigger.Enabled = false;
        t.Runtime.Step(step);
        t.Runtime.Step(step);

        Assert.Equal(new[] { "enter trigger", "exit trigger" }, log.Lines);
    }

    [Theory]
    [InlineData(0f, 0.9f, 0.9f, true)]   // near the corner of an upright box: inside
    [InlineData(45f, 0.9f, 0.9f, false)] // the same point beyond the turned box's edge
    [InlineData(45f, 1.3f, 0f, true)]    // along the turned box's diagonal: inside
    [InlineData(0f, 1.3f, 0f, false)]
    public void Boxes_turn_with_their_object(float angle, float x, float y, bool touching)
    {
        using var t = new TestRuntime();
        var turned = Box("turned", Vector2.Zero, new Vector2(2, 2), trigger: true, angle);
        // The probe is tiny, so it stands for a point. Across the turned box's face (0.9, 0.9)
        // lies 1.8 × 0.707 = 1.27 out, beyond the half size 1, while (1.3, 0) lies only 0.92 out.
        var probe = Box("probe", new Vector2(x, y), new Vector2(0.1f, 0.1f), trigger: false);
        Assert.Equal(touching, turned.Overlaps(probe));
    }

    [Fact]
    public void Two_solid_boxes_make_no_trigger_contact()
    {
        using var t = new TestRuntime();
        Box("a", Vector2.Zero, Vector2.One, trigger: false);
        var log = Box("b", Vector2.Zero, Vector2.One, trigger: false).SceneObject.AddComponent<ContactLog>();
        // Frames of exactly one fixed step make sure that contacts are really looked for; the
        // boxes coincide, so only the missing trigger keeps the log empty.
        t.Runtime.StepFrames(3, t.Runtime.Time.FixedDeltaTime);
        Assert.Empty(log.Lines);
    }
}
