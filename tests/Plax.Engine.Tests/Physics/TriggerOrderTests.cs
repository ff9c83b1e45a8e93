using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Physics;

namespace Plax.Engine.Tests.Physics;

/// <summary>The order in which the contacts of several pairs are heard within one fixed step.</summary>
public class TriggerOrderTests
{
    private sealed class SharedLog : Behaviour
    {
        public List<string> Lines = null!;
        protected internal override void OnTriggerEnter(Collider other) => Lines.Add($"{Name} enter {other.Name}");
        protected internal override void OnTriggerStay(Collider other) => Lines.Add($"{Name} stay {other.Name}");
        protected internal override void OnTriggerExit(Collider other) => Lines.Add($"{Name} exit {other.Name}");
    }

    private static BoxCollider Box(string name, bool trigger, List<string> lines)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<SharedLog>(l => l.Lines = lines);
        return obj.AddComponent<BoxCollider>(b => b.isTrigger = trigger);
    }

    [Fact]
    public void Pairs_are_heard_earlier_collider_first_in_enable_order_and_exits_follow_in_the_order_they_touched()
    {
        using var t = new TestRuntime();
        var lines = new List<string>();
        var step = t.Runtime.Time.FixedDeltaTime;
        Box("a", trigger: false, lines);
        Box("T", trigger: true, lines);
        var c = Box("c", trigger: false, lines);
        Box("U", trigger: true, lines);
        var e = Box("e", trigger: false, lines);

        t.Runtime.Step(step);
        Assert.Equal(new[]
        {
            "a enter T", "T enter a", "a enter U", "U enter a",
            "T enter c", "c enter T", "T enter U", "U enter T", "T enter e", "e enter T",
            "c enter U", "U enter c",
            "U enter e", "e enter U",
        }, lines);

        // e parts first, then c: the exits still come in the order the pairs touched, after the stays.
        lines.Clear();
        e.Transform.Position = new Vector3(0, 10, 0);
        c.Transform.Position = new Vector3(0, -10, 0);
        t.Runtime.Step(step);
        Assert.Equal(new[]
        {
            "a stay T", "T stay a", "a stay U", "U stay a", "T stay U", "U stay T",
            "T exit c", "c exit T", "T exit e", "e exit T", "c exit U", "U exit c", "U exit e", "e exit U",
        }, lines);

        // Enabled again, a collider comes last in the order, the earlier one of each of its new pairs.
        lines.Clear();
        c.Enabled = false;
        c.Enabled = true;
        c.Transform.Position = Vector3.Zero;
        t.Runtime.Step(step);
        Assert.Equal(new[]
        {
            "a stay T", "T stay a", "a stay U", "U stay a", "T stay U", "U stay T",
            "T enter c", "c enter T", "U enter c", "c enter U",
        }, lines);
    }
}
