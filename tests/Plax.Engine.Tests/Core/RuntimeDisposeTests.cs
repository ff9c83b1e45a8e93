/*
 * Disposes a runtime and checks that components still held by the caller then read as missing, for
 * an object in the scene, its child and one kept across loads.
 */
using Plax.Engine.Core;
using Plax.Engine.Tests.TestSupport;

namespace Plax.Engine.Tests.Core;

public class RuntimeDisposeTests
{
    [Fact]
    public void Objects_of_a_disposed_runtime_read_as_missing_scene_and_surviving_ones_alike()
    {
        var t = new TestRuntime();
        var inScene = t.Object("InScene");
        var child = t.Object("Child", inScene);
        var survivor = t.Object("Survivor");
        t.Runtime.KeepAcrossLoads(survivor);
        t.Runtime.Step(1f / 30f);
        var kept = new Component[] { inScene.Transform, child.GetComponent<Recorder>()!, survivor.GetComponent<Recorder>()! };
        // Guards the last check: without it, components missing from the start would pass too.
        Assert.All(kept, c => Assert.False(Component.IsMissing(c)));

        t.Dispose();

        Assert.All(kept, c => Assert.True(Component.IsMissing(c)));
    }
}
