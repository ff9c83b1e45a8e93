/*
 * Checks that nested routines which end without waiting leave their parent's next wait intact.
 * Body yields a number of such children and then one that waits a frame, and the steps list shows
 * how far it got.
 */
using System.Collections;
using Plax.Engine.Core;

namespace Plax.Engine.Tests.Core;

public class NestedRoutineTests
{
    private sealed class Host : Behaviour
    {
    }

    private static IEnumerator Immediate()
    {
        yield break;
    }

    private static IEnumerator OneFrame()
    {
        yield return null;
    }

    private static IEnumerator Body(List<string> steps, int immediateChildren)
    {
        // These children all end within the StartRoutine call, even 20,000 of them, with no frame
        // in between.
        for (var i = 0; i < immediateChildren; i++) yield return Immediate();
        steps.Add("after the children that end at once");
        yield return OneFrame();
        steps.Add("after the child that waits a frame");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(20_000)]
    public void A_nested_routine_that_ends_at_once_does_not_let_its_parent_skip_its_next_wait(int immediateChildren)
    {
        using var t = new TestRuntime();
        var host = new SceneObject("host").AddComponent<Host>();
        var steps = new List<string>();

        host.StartRoutine(Body(steps, immediateChildren));
        // The parent is now held by OneFrame; a skipped wait would already have added the second
        // line.
        Assert.Equal(["after the children that end at once"], steps);

        t.Runtime.Step(0.1f);
        Assert.Equal(["after the children that end at once", "after the child that waits a frame"], steps);
    }
}
