using System.Collections;
using System.Reflection;

namespace Plax.Tests.TestSupport;

/// <summary>
/// Puts the module's static fields (instances, events, pending launch strings) back to the values
/// they had before the first test ran, so that tests do not see each other's state.
/// </summary>
public static class ModuleStatics
{
    private const BindingFlags Flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly List<(FieldInfo Field, object? Value)> Initial = Snapshot();

    private static List<(FieldInfo, object?)> Snapshot()
    {
        var result = new List<(FieldInfo, object?)>();
        foreach (var type in typeof(Plax.PlaxModule).Assembly.GetTypes())
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var f in type.GetFields(Flags))
            {
                if (f.IsLiteral || f.IsInitOnly) continue;
                result.Add((f, Copy(f.GetValue(null))));
            }
        }
        return result;
    }

    /// <summary>Restores every static field to its first value (collections as fresh copies).</summary>
    public static void Reset()
    {
        foreach (var (field, value) in Initial) field.SetValue(null, Copy(value));
    }

    private static object? Copy(object? value) => value switch
    {
        IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>) =>
            Activator.CreateInstance(value.GetType(), list),
        IDictionary dict when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(Dictionary<,>) =>
            Activator.CreateInstance(value.GetType(), dict),
        _ => value,
    };
}
