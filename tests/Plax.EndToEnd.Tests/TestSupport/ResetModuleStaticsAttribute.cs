using System.Reflection;
using Xunit.Sdk;

namespace Plax.EndToEnd.Tests.TestSupport;

/// <summary>
/// Every test starts from the module's first static state: a host run in this process leaves the
/// module's statics (pending launch strings, instances) as a phone's single run would.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class ResetModuleStaticsAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => ModuleStatics.Reset();
}
