/*
 * Checks when a ParticleSystem counts as playing and how its time runs, without looking at any
 * drawn particle. Tests create the runtime first, then the objects, and drive time with StepFrames
 * in steps of 0.1 seconds. Play and Stop pass through the object tree, while activation and the
 * end of a run change the state without such a call.
 */
using Plax.Engine.Core;
using Plax.Engine.Rendering;

namespace Plax.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// Play on awake is off for the three systems, so a change of state in the test comes from its
    /// own Play and Stop calls.
    /// </summary>
    private static (ParticleSystem Root, ParticleSystem Child, ParticleSystem InactiveChild) Effect()
    {
        var root = new SceneObject("fire").AddComponent<ParticleSystem>(p => p.playOnAwake = false);
        var child = new SceneObject("sparks", root.Transform).AddComponent<ParticleSystem>(p => p.playOnAwake = false);
        var off = new SceneObject("smoke", root.Transform);
        var inactive = off.AddComponent<ParticleSystem>(p => p.playOnAwake = false);
        off.SetActive(false);
        return (root, child, inactive);
    }

    [Fact]
    public void Play_and_stop_reach_the_active_children_unless_told_otherwise()
    {
        using var t = new TestRuntime();
        var (root, child, inactive) = Effect();

        root.Play();
        Assert.True(root.isPlaying && child.isPlaying);
        Assert.False(inactive.isPlaying);

        root.Stop(withChildren: false);
        Assert.False(root.isPlaying);
        Assert.True(child.isPlaying);
        // The root has already stopped, but the call must still reach the child that kept playing.
        root.Stop();
        Assert.False(child.isPlaying);

        root.Play(withChildren: false);
        Assert.True(root.isPlaying);
        Assert.False(child.isPlaying);
    }

    [Fact]
    public void A_system_that_plays_on_enable_starts_with_each_activation_and_stops_with_deactivation()
    {
        using var t = new TestRuntime();
        var obj = new SceneObject("portal");
        var p = obj.AddComponent<ParticleSystem>();
        Assert.True(p.isPlaying);
        t.Runtime.StepFrames(3, 0.1f);
        Assert.Equal(0.3f, p.time, 4);

        obj.SetActive(false);
        Assert.False(p.isPlaying);
        obj.SetActive(true);
        Assert.True(p.isPlaying);
        // Activation starts a new run from zero and does not carry on from 0.3.
        Assert.Equal(0f, p.time);
    }

    [Fact]
    public void A_system_that_does_not_loop_ends_after_its_duration_and_lifetime_and_a_pause_holds_its_time()
    {
        using var t = new TestRuntime();
        // A run lasts duration plus lifetime, here 1 + 0.5 = 1.5 seconds.
        var p = new SceneObject("burst").AddComponent<ParticleSystem>(s =>
        {
            s.loop = false;
            s.duration = 1f;
            s.startLifetime = 0.5f;
        });
        t.Runtime.StepFrames(5, 0.1f);
        p.Pause();
        // Two seconds pass here, more than the whole run, so a pause that let time go on would end
        // the system.
        t.Runtime.StepFrames(20, 0.1f);
        Assert.True(p.isPaused);
        Assert.Equal(0.5f, p.time, 4);

        p.Play();
        // From 0.5 to 1.4 seconds: past the duration, but within the lifetime of the last
        // particles.
        t.Runtime.StepFrames(9, 0.1f);
        Assert.True(p.isPlaying);
        // Goes on to 1.6 and not just 1.5, so rounding in the summed steps cannot decide the
        // result.
        t.Runtime.StepFrames(2, 0.1f);
        Assert.False(p.isPlaying);
    }

    [Fact]
    public void Emission_can_be_switched_off_without_stopping_and_each_clone_has_its_own()
    {
        using var t = new TestRuntime();
        var p = new SceneObject("snow").AddComponent<ParticleSystem>();
        var clone = t.Runtime.Instantiate(p);
        // Set after cloning, so settings shared between the two systems would show up in the
        // clone.
        p.emission.enabled = false;
        Assert.True(p.isPlaying);
        Assert.True(clone.emission.enabled);
    }
}
