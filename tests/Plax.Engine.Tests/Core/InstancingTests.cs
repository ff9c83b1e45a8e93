/*
 * Checks what Instantiate copies, where references in the copy point and when its hooks run. Enemy
 * builds a template with references to itself, its children and an outside object, and the tests
 * compare a clone with it. Recorder writes hook calls to the journal, which shows that clones wake
 * during the call while templates stay silent. The rest covers cloning live objects, cloning by
 * component and templates registered under a resource path.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Tests.TestSupport;

namespace Plax.Engine.Tests.Core;

public class InstancingTests
{
    /// <summary>
    /// A plain object held by a component: the clone gets its own copy, and the Transform inside is
    /// redirected like a direct field.
    /// </summary>
    [Serializable]
    public sealed class Tuning
    {
        public float Speed;
        public Transform? Aim;
    }

    private sealed class Rig : Recorder
    {
        public int Health;
        public Transform? Eye;
        public SceneObject? Target;
        public Rig? Partner;
        public List<Transform> Points = new();
        public Rig[] Team = [];
        public Tuning Tuning = new();
        /// <summary>
        /// Private, but the attribute makes it part of the configuration, so clones receive it.
        /// </summary>
        [Setting] private string _label = "";
        /// <summary>
        /// Private without the attribute, so it is run-time state and a clone starts again from 0.
        /// </summary>
        private int _hits;
        /// <summary>
        /// Public, yet a delegate is not carried over; the clone's is null.
        /// </summary>
        public Action? Callback;

        public string Label { get => _label; set => _label = value; }

        public int Hits { get => _hits; set => _hits = value; }
    }

    /// <summary>A template "enemy" with an inactive child "eye" and a child "arm" with a disabled rig.</summary>
    private static SceneObject Enemy(TestRuntime t, SceneObject outside)
    {
        var enemy = SceneObject.CreateTemplate("enemy");
        enemy.Tag = "Enemy";
        enemy.Layer = 8;
        var eye = new SceneObject("eye", enemy.Transform);
        eye.Transform.LocalPosition = new Vector3(0, 1.5f, 0.2f);
        eye.SetActive(false);
        // The children are made before the root's rig, because that rig refers to them.
        var arm = new SceneObject("arm", enemy.Transform);
        var armRig = arm.AddComponent<Rig>(r =>
        {
            r.Journal = t.Journal;
            r.Enabled = false;
        });
        var rig = enemy.AddComponent<Rig>(r =>
        {
            r.Journal = t.Journal;
            r.Health = 7;
            r.Eye = eye.Transform;
            // Lies outside the template's tree, so clones must keep pointing at this very object.
            r.Target = outside;
            r.Partner = armRig;
            r.Points = [eye.Transform, arm.Transform, outside.Transform];
            r.Team = [armRig];
            r.Tuning = new Tuning { Speed = 2.5f, Aim = arm.Transform };
            r.Label = "boss";
            r.Hits = 3;
            r.Callback = () => { };
        });
        // Closes a loop between the two rigs, possible only now that both exist; cloning has to
        // follow it without losing its way and link the two copies to each other.
        armRig.Partner = rig;
        return enemy;
    }

    [Fact]
    public void A_clone_copies_the_configuration_and_points_its_references_into_the_cloned_tree()
    {
        using var t = new TestRuntime();
        var outside = new SceneObject("player");
        var template = Enemy(t, outside);
        var original = template.GetComponent<Rig>()!;

        var clone = t.Runtime.Instantiate(template);
        var rig = clone.GetComponent<Rig>()!;
        var eye = clone.Transform.Find("eye")!;
        var arm = clone.Transform.Find("arm")!;
        var armRig = arm.SceneObject.GetComponent<Rig>()!;

        Assert.Equal("enemy(Clone)", clone.Name);
        Assert.Equal(("Enemy", 8), (clone.Tag, clone.Layer));
        Assert.False(clone.IsTemplate);
        // A template belongs to no play, but its clone enters the active scene.
        Assert.Same(t.Runtime.Scenes.Active, clone.Scene);
        Assert.Equal(new Vector3(0, 1.5f, 0.2f), eye.LocalPosition);
        Assert.False(eye.SceneObject.ActiveSelf);
        Assert.False(armRig.Enabled);

        Assert.Equal(7, rig.Health);
        Assert.Equal("boss", rig.Label);
        Assert.Equal(0, rig.Hits);
        Assert.Null(rig.Callback);
        Assert.Same(eye, rig.Eye);
        Assert.Same(outside, rig.Target);
        Assert.Same(armRig, rig.Partner);
        Assert.Same(rig, armRig.Partner);
        // One list mixes both kinds of reference: the first two elements move to the clone's
        // children and the last stays outside.
        Assert.Equal([eye, arm, outside.Transform], rig.Points);
        Assert.NotSame(original.Points, rig.Points);
        Assert.Equal([armRig], rig.Team);
        Assert.NotSame(original.Team, rig.Team);
        Assert.NotSame(original.Tuning, rig.Tuning);
        Assert.Equal(2.5f, rig.Tuning.Speed);
        Assert.Same(arm, rig.Tuning.Aim);
        // The journal is shared rather than copied, which lets the clones' hooks show up in the
        // test's own journal.
        Assert.Same(t.Journal, rig.Journal);

        // The template itself is untouched.
        Assert.Same(template.Transform.Find("eye"), original.Eye);
        Assert.Equal(3, original.Hits);
    }

    [Fact]
    public void The_clones_hooks_run_inside_the_instancing_call_and_the_templates_never()
    {
        using var t = new TestRuntime();
        var template = Enemy(t, new SceneObject("player"));
        // A whole frame passes with the template alive, and none of its hooks may run.
        t.Runtime.Step(0.1f);
        Assert.Empty(t.Journal.Take());

        var parent = new SceneObject("spawn point");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var clone = t.Runtime.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity, parent.Transform);
        // The parent's hooks come before the child's. The arm's rig is disabled, so it is created
        // but not enabled, and for that reason has no Start in the next frame either.
        Assert.Equal(["enemy(Clone).Create", "enemy(Clone).Enable", "arm.Create"], t.Journal.Take());
        // The position given is in world space: the parent stands at x = 10, yet the clone is at x
        // = 1 and not 11.
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.Position);
        Assert.Same(parent.Transform, clone.Transform.Parent);
        t.Runtime.Step(0.1f);
        Assert.Equal(["enemy(Clone).Start"], t.Journal.Take());

        var inactive = SceneObject.CreateTemplate("dormant");
        inactive.AddComponent<Recorder>(r => r.Journal = t.Journal);
        inactive.SetActive(false);
        var dormant = t.Runtime.Instantiate(inactive);
        // An inactive clone gets not even Create; both hooks wait until it is first activated.
        Assert.Empty(t.Journal.Take());
        dormant.SetActive(true);
        Assert.Equal(["dormant(Clone).Create", "dormant(Clone).Enable"], t.Journal.Take());
    }

    [Fact]
    public void A_live_object_clones_like_a_template_and_a_component_clone_returns_the_matching_component()
    {
        using var t = new TestRuntime();
        var live = new SceneObject("live");
        var child = new SceneObject("child", live.Transform);
        var rig = child.AddComponent<Rig>(r => r.Eye = live.Transform);
        t.Journal.Take();

        // Cloning a component clones its whole object, here "child", and returns the counterpart
        // of the component passed in.
        var cloneRig = t.Runtime.Instantiate(rig);
        Assert.Equal("child(Clone)", cloneRig.Name);
        Assert.NotSame(rig, cloneRig);
        // Only the child's tree is cloned, so its parent counts as outside and the reference is
        // kept.
        Assert.Same(live.Transform, cloneRig.Eye);
        Assert.Null(cloneRig.Transform.Parent);
    }

    [Fact]
    public void A_template_registered_under_a_resource_path_is_built_once_and_instanced_from_there()
    {
        using var t = new TestRuntime();
        var builds = 0;
        t.Runtime.Resources.RegisterTemplate("Prefabs/Enemy", () =>
        {
            builds++;
            return Enemy(t, new SceneObject("player"));
        });
        var template = Assert.IsType<SceneObject>(t.Runtime.Resources.Load("Prefabs/Enemy"));
        // The second load returns the same template, so the factory runs once however many
        // instances follow.
        Assert.Same(template, t.Runtime.Resources.Load("Prefabs/Enemy"));
        Assert.True(template.IsTemplate);
        Assert.Null(t.Runtime.Resources.Load("Prefabs/Missing"));

        var a = t.Runtime.Instantiate(template);
        var b = t.Runtime.Instantiate(template);
        Assert.Equal(1, builds);
        // Each instance refers to its own eye, not to one shared through the template.
        Assert.NotSame(a.GetComponent<Rig>()!.Eye, b.GetComponent<Rig>()!.Eye);
        // A component takes the name of its object, so this counts only the root rigs; the arms'
        // rigs are named "arm".
        Assert.Equal(2, t.Runtime.FindAll<Rig>(includeInactive: true).Count(r => r.Name == "enemy(Clone)"));
        Assert.DoesNotContain(t.Runtime.FindAll<Rig>(includeInactive: true), r => r.SceneObject.IsTemplate);
    }
}
