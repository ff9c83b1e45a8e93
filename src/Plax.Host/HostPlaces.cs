using Plax.Content;

namespace Plax.Host;

/// <summary>
/// The places the host uses that the command line does not name, resolved once, as the host starts
/// (<see cref="HostProgram"/>), from its environment, its current folder and its program's folder, and
/// handed to the run, the content tools and the help; a test builds its own, pointing at folders of its
/// own. Resolving looks at no file: a place that cannot be used is told where the work uses it (no
/// default data folder as the run opens its data folder, no cache home as it packs the sample content).
/// </summary>
/// <param name="DataFolder">
/// The data folder used without --data or --fresh: "$XDG_DATA_HOME/Plax" when that is an absolute path,
/// else "$HOME/.local/share/Plax"; null when neither variable is an absolute path.
/// </param>
/// <param name="FreshParent">The folder the --fresh folders are made in: the system's temporary folder ($TMPDIR, else /tmp).</param>
/// <param name="PackCache">
/// The sample pack cache: <see cref="PackCacheName"/> in "$XDG_CACHE_HOME" when that is an absolute path,
/// else in "$HOME/.cache"; null when neither is (there is no cache home).
/// </param>
/// <param name="ScriptsFolder">The folder of the scenes' default device scripts: <see cref="ScriptsFolderName"/> beside the program.</param>
/// <param name="SampleStarts">The folders a source tree's sample content is looked for above, in turn: the current folder, then the program's.</param>
/// <param name="SampleCopy">The sample content sources read when no source tree is found: the copy beside the program.</param>
/// <param name="SettingsFile">The settings file: the module's, beside the program.</param>
internal sealed record HostPlaces(
    string? DataFolder,
    string FreshParent,
    string? PackCache,
    string ScriptsFolder,
    IReadOnlyList<string> SampleStarts,
    string SampleCopy,
    string SettingsFile)
{
    /// <summary>The folder of the default scripts beside the program, as the build copies it.</summary>
    public const string ScriptsFolderName = "scripts";

    /// <summary>The pack cache's folder in the user's cache home.</summary>
    public const string PackCacheName = "plax-packs";

    /// <summary>The places of this process: its environment and its current folder, read now.</summary>
    public static HostPlaces OfThisProcess() =>
        Of(Environment.GetEnvironmentVariable, Environment.CurrentDirectory, Path.GetTempPath());

    /// <summary>
    /// The places for the variables of <paramref name="environment"/>, the current folder
    /// <paramref name="currentFolder"/> and the system's temporary folder <paramref name="temporaryFolder"/>
    /// (which the base library finds), the program being the one running.
    /// </summary>
    public static HostPlaces Of(Func<string, string?> environment, string currentFolder, string temporaryFolder)
    {
        var program = AppContext.BaseDirectory;
        return new HostPlaces(
            DataFolder: UserFolder(environment, "XDG_DATA_HOME", Path.Combine(".local", "share")) is { } data ? Path.Combine(data, "Plax") : null,
            FreshParent: temporaryFolder,
            PackCache: UserFolder(environment, "XDG_CACHE_HOME", ".cache") is { } cache ? Path.Combine(cache, PackCacheName) : null,
            ScriptsFolder: Path.Combine(program, ScriptsFolderName),
            SampleStarts: [currentFolder, program],
            SampleCopy: ContentPacker.SampleFolder,
            SettingsFile: PlaxSettings.Naming.DefaultFile);
    }

    // One of the user's base folders, as the XDG base-directory rules name them: the folder the variable
    // names when that is an absolute path, else underHome in "$HOME" when that is; null when neither is: a
    // relative value would put the files under whatever the current folder happens to be.
    private static string? UserFolder(Func<string, string?> environment, string variable, string underHome)
    {
        if (environment(variable) is { } folder && Path.IsPathFullyQualified(folder)) return folder;
        if (environment("HOME") is { } home && Path.IsPathFullyQualified(home)) return Path.Combine(home, underHome);
        return null;
    }
}
