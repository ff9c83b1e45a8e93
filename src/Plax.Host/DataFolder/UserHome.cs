namespace Plax.Host.DataFolder;

/// <summary>The user's base folders, as the XDG base-directory rules name them.</summary>
internal static class UserHome
{
    /// <summary>
    /// The folder <paramref name="variable"/> names when that is an absolute path, else <paramref name="underHome"/>
    /// in "$HOME" when that is; null when neither is: a relative value would put the files under whatever the
    /// current folder happens to be.
    /// </summary>
    public static string? Of(Func<string, string?> environment, string variable, string underHome)
    {
        if (environment(variable) is { } folder && Path.IsPathFullyQualified(folder)) return folder;
        if (environment("HOME") is { } home && Path.IsPathFullyQualified(home)) return Path.Combine(home, underHome);
        return null;
    }
}
