/*
 * Steps a runtime three frames and checks that a behaviour added beforehand got exactly three
 * updates, so its first frame already counts.
 */
using Plax.Engine.Core;

namespace Plax.Engine.Tests.Core;

public class SmokeTests
{
    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected internal override void OnUpdate() => Updates++;
    }

    [Fact]
    public void A_behaviour_updates_once_per_frame_after_it_started()
    {
        using var t = new TestRuntime();
        var counter = new SceneObject("counter").AddComponent<Counter>();
        t.Runtime.StepFrames(3);
        Assert.Equal(3, counter.Updates);
    }
}
