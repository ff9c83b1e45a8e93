using System.Reflection;
using Plax.Engine.Core;

namespace Plax.Engine.Content;

/// <summary>
/// The types that bundle JSON may name (components and data assets), from registered assemblies:
/// by full name, or by plain name when only one registered type has it. The platform's own assembly
/// is always registered; the module registers its own.
/// </summary>
public sealed class ContentTypes
{
    private readonly List<Assembly> _assemblies = new();
    private Dictionary<string, List<Type>>? _byName;

    /// <summary>The registry of <paramref name="runtime"/>, holding the platform's own types.</summary>
    public ContentTypes(Runtime runtime) => AddAssembly(typeof(ContentTypes).Assembly);

    /// <summary>Makes the types of <paramref name="assembly"/> nameable in bundles.</summary>
    public void AddAssembly(Assembly assembly)
    {
        if (_assemblies.Contains(assembly)) return;
        _assemblies.Add(assembly);
        _byName = null;
    }

    /// <summary>The type named <paramref name="name"/> that derives from <paramref name="baseType"/>; null with a reason otherwise.</summary>
    internal Type? Resolve(string name, Type baseType, out string? problem)
    {
        _byName ??= Index();
        problem = null;
        if (!_byName.TryGetValue(name, out var candidates))
        {
            problem = $"unknown type '{name}'";
            return null;
        }
        var fitting = candidates.Where(baseType.IsAssignableFrom).Distinct().ToArray();
        if (fitting.Length == 1) return fitting[0];
        problem = fitting.Length == 0
            ? $"type '{name}' is not a {baseType.Name}"
            : $"type name '{name}' is ambiguous ({string.Join(", ", fitting.Select(t => t.FullName))})";
        return null;
    }

    private Dictionary<string, List<Type>> Index()
    {
        var index = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var assembly in _assemblies)
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsAbstract || type.IsGenericTypeDefinition || type.FullName is null) continue;
            Add(index, type.FullName, type);
            Add(index, type.Name, type);
        }
        return index;
    }

    private static void Add(Dictionary<string, List<Type>> index, string key, Type type)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<Type>();
        list.Add(type);
    }
}
