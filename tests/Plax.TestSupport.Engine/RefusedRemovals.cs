using Plax.Engine.Native;

namespace Plax.TestSupport.Engine;

/// <summary>
/// Removals the system refuses (EACCES), as it refuses one in a folder the user may not write: the table of
/// system calls swapped for the calling flow, as every swapped call is, until the test sets
/// <c>NativeCalls.Swapped</c> back to null.
/// </summary>
public static class RefusedRemovals
{
    /// <summary>Every removal of an entry named <paramref name="name"/>, a file's or a folder's, refused.</summary>
    public static void Of(string name) => Where((entry, _) => entry == name);

    /// <summary>Every removal that <paramref name="refused"/> takes, by the entry's name and the unlink's flags, refused.</summary>
    public static void Where(Func<string, int, bool> refused) =>
        NativeCalls.Swapped = NativeCalls.System with
        {
            UnlinkAt = (at, name, flags) => refused(name, flags) ? NativeCalls.Fail(NativeError.AccessDenied) : NativeCalls.System.UnlinkAt(at, name, flags),
        };
}
