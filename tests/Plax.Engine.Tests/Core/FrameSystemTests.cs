/*
 * Puts a throwing system ahead of a counting one in each phase in turn, and checks that the
 * exception is logged under the phase's name and does not stop the system after it.
 */
using Plax.Engine.Core;

namespace Plax.Engine.Tests.Core;

public class FrameSystemTests
{
    public static TheoryData<FramePhase> Phases => new(Enum.GetValues<FramePhase>());

    [Theory]
    [MemberData(nameof(Phases))]
    public void A_throwing_frame_system_is_logged_by_its_phase_and_the_next_system_still_runs(FramePhase phase)
    {
        using var t = new TestRuntime();
        var ran = 0;
        t.Runtime.AddFrameSystem(phase, () => throw new InvalidOperationException("broken"));
        t.Runtime.AddFrameSystem(phase, () => ran++);

        t.Runtime.Step(0.1f);

        // Distinct allows for a phase that runs several times in one frame, as fixed steps can,
        // and so logs the same error again; the count below is loose for the same reason.
        Assert.StartsWith($"exception in {phase} system: InvalidOperationException: broken", Assert.Single(t.Runtime.Logs.Errors.Distinct()));
        Assert.True(ran > 0);
    }
}
