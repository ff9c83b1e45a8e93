using Plax.Engine.Core;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Shell;

public class SystemManagerRuntimeTests : ModuleTest
{
    [Fact]
    public void A_system_manager_of_a_runtime_that_is_no_longer_current_is_not_the_instance()
    {
        new SceneObject("SystemManager").AddComponent<SystemManager>();
        Runtime.Step(0.1f);
        Assert.NotNull(SystemManager.Instance);

        // A second run in the same process (the host's tests run several) starts without one.
        CreateRuntime(debugBuild: false);

        Assert.Null(SystemManager.Instance);
    }
}
