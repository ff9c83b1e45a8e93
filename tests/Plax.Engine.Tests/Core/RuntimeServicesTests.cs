/*
 * Finds by reflection the runtime properties that hand out services made on demand, and runs one
 * theory case per property. Each case compares the property with the generic HasService and
 * Service methods, so a new property of this shape is tested without touching a list.
 */
using System.Reflection;
using Plax.Engine.Core;

namespace Plax.Engine.Tests.Core;

public class RuntimeServicesTests
{
    // The runtime's properties over a service made on first use: computed (no field behind them), of a
    // type built from the runtime.
    public static TheoryData<string> ServiceProperties()
    {
        var data = new TheoryData<string>();
        foreach (var p in typeof(Runtime).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            var stored = typeof(Runtime).GetField($"<{p.Name}>k__BackingField", BindingFlags.NonPublic | BindingFlags.Instance) is not null;
            if (!stored && p.PropertyType.GetConstructor([typeof(Runtime)]) is not null) data.Add(p.Name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ServiceProperties))]
    public void Each_service_property_makes_its_service_on_first_read_and_then_gives_the_same_one(string name)
    {
        using var t = new TestRuntime();
        var property = typeof(Runtime).GetProperty(name)!;
        var type = property.PropertyType;
        // The service type is known only at run time, so the generic method has to be closed over
        // it by reflection.
        bool Made() => (bool)typeof(Runtime).GetMethod(nameof(Runtime.HasService))!.MakeGenericMethod(type).Invoke(t.Runtime, null)!;

        Assert.False(Made());
        var first = property.GetValue(t.Runtime);
        Assert.True(Made());
        Assert.Same(first, property.GetValue(t.Runtime));
        // The generic lookup must share the property's instance, not build a second one.
        Assert.Same(first, typeof(Runtime).GetMethod(nameof(Runtime.Service))!.MakeGenericMethod(type).Invoke(t.Runtime, null));
    }
}
