/*
 * Finds an instance method by name on a type and calls it with at most one argument. Find resolves
 * the method once per type, name and argument type, caching a miss as null too; a method it
 * returns can go to Invoke with the same argument. The caches are shared between threads, the
 * argument array is not.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Plax.Engine.Core;

internal static class MessageTarget
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    // The answer depends on the argument only through its type (none for null).
    private static readonly ConcurrentDictionary<(Type Type, string Name, Type? Argument), MethodInfo?> Known = new();

    public static MethodInfo? Find(Type type, string name, object? argument) =>
        Known.GetOrAdd((type, name, argument?.GetType()), static (key, argument) => Search(key.Type, key.Name, argument), argument);

    /// <summary>
    /// Walks from the type up to, but not including, object, so the most derived match wins and
    /// private methods of base classes are found too.
    /// </summary>
    private static MethodInfo? Search(Type type, string name, object? argument)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.ContainsGenericParameters) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) return m;
                // A null argument fits a reference type only: it matches string, but neither int
                // nor int?.
                if (ps.Length == 1 && (argument is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument)))
                    return m;
            }
        }
        return null;
    }

    public static object? Invoke(object target, MethodInfo method, object? argument)
    {
        var takesArgument = TakesArgument.GetOrAdd(method, static m => m.GetParameters().Length > 0);
        // One argument array per thread: the call has read it before anything it runs can call again.
        var arguments = takesArgument ? Arguments ??= new object?[1] : null;
        if (arguments is not null) arguments[0] = argument;
        try
        {
            return method.Invoke(target, arguments);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Rethrows the method's own exception with its stack trace kept, in place of the
            // reflection wrapper; the throw after it only satisfies the compiler.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        finally
        {
            // The array outlives the call, so an entry left in it would keep the argument alive.
            if (arguments is not null) arguments[0] = null;
        }
    }

    private static readonly ConcurrentDictionary<MethodInfo, bool> TakesArgument = new();

    [ThreadStatic]
    private static object?[]? Arguments;

    /// <summary>A boxed int, shared for the small ones (clip events pass one on every call).</summary>
    public static object Boxed(int value) => value is >= 0 and < 256 ? SmallInts[value] : value;

    private static readonly object[] SmallInts = Enumerable.Range(0, 256).Select(i => (object)i).ToArray();
}
