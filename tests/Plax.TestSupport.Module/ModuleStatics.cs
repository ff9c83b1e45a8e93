using System.Collections;
using System.Reflection;

namespace Plax.TestSupport.Module;

/// <summary>
/// Puts the module's static fields (instances, events, pending launch strings) back to the values
/// they had before the first test ran, so that tests do not see each other's state.
/// </summary>
public static class ModuleStatics
{
    private const BindingFlags Flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly List<(FieldInfo Field, object? Value)> Initial = Snapshot();

    private static List<(FieldInfo, object?)> Snapshot() => Fields().Select(f => (f, Copy(f.GetValue(null)))).ToList();

    // Every static field of the module that can change.
    private static IEnumerable<FieldInfo> Fields() =>
        typeof(Plax.PlaxModule).Assembly.GetTypes()
            .Where(t => !t.ContainsGenericParameters)
            .SelectMany(t => t.GetFields(Flags))
            .Where(f => !f.IsLiteral && !f.IsInitOnly);

    /// <summary>Each handler now held by a static event (or other static delegate) of the module, with the field that holds it.</summary>
    public static IEnumerable<(FieldInfo Field, Delegate Handler)> Handlers() =>
        from f in Fields()
        where typeof(Delegate).IsAssignableFrom(f.FieldType)
        let value = (Delegate?)f.GetValue(null)
        where value is not null
        from handler in value.GetInvocationList()
        select (f, handler);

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
