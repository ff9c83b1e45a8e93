using Plax.Engine.Simulation;
using Plax.Engine.Storage;
using Plax.Host.CommandLine;
using Plax.Shell;

namespace Plax.Host.Script;

internal static partial class HostScript
{
    /// <summary>A device script file being read on another thread.</summary>
    internal sealed record ScriptRead(string File, bool DebugBuild, Task<DeviceScript> Script);

    /// <summary>
    /// Starts reading <paramref name="file"/> on another thread, for a <see cref="Play"/> of the same file
    /// soon after (reading and parsing a script costs milliseconds of start-up); null for no file. The file
    /// is read within the bound <see cref="DeviceScript.MaxFileBytesSetting"/> of <paramref name="settings"/>,
    /// being read meanwhile (none, or settings that cannot be read: its default).
    /// </summary>
    public static ScriptRead? BeginRead(string? file, bool debugBuild = false, Task<Settings>? settings = null) =>
        file is null ? null : new ScriptRead(file, debugBuild, Task.Run(() => DeviceScript.Load(file, debugBuild, MaxFileBytes(settings), LaunchesCheck)));

    // A settings file that cannot be read is refused later, after the script's own mistakes.
    private static long MaxFileBytes(Task<Settings>? settings)
    {
        try
        {
            return settings?.GetAwaiter().GetResult().Get(DeviceScript.MaxFileBytesSetting) ?? DeviceScript.MaxFileBytesSetting.Fallback;
        }
        catch (Exception e) when (e is SettingsException or IOException or UnauthorizedAccessException)
        {
            return DeviceScript.MaxFileBytesSetting.Fallback;
        }
    }

    /// <summary>
    /// Why the --script <paramref name="file"/> cannot be played ("--script FILE: why", or "--script
    /// FILE:LINE:COLUMN: why" for a fault inside it): missing, a folder or another file that is not a
    /// regular one, unreadable or invalid, as <paramref name="read"/> (its read begun earlier, null for a file that is not
    /// there) found it; null when it can be, or none was given.
    /// </summary>
    public static string? Refusal(string? file, ScriptRead? read)
    {
        if (file is null) return null;
        if (Fault(file) is { } fault) return $"--script {file}: {fault}";
        if (read is null) return $"--script {file}: no such file";
        try
        {
            read.Script.GetAwaiter().GetResult();
            return null;
        }
        catch (DeviceScriptException e)
        {
            // The reader's messages begin with the file and, for a fault inside it, its line and column.
            return e.File == file ? $"--script {e.Message}" : $"--script {file}: {e.Message}";
        }
    }

    /// <summary>
    /// The default script file in <paramref name="scriptsFolder"/> (<see cref="HostPlaces.ScriptsFolder"/>) of
    /// the scene <paramref name="launchString"/> names, when it is one of the module's (nothing logged); null
    /// for none (no launch string, or a scene the module does not have). The build copies every scene's
    /// script beside the host, so a path given here that is missing is a broken install, which its playing
    /// reports as an error.
    /// </summary>
    public static string? DefaultScriptOf(string? launchString, string scriptsFolder)
    {
        var scene = SceneOf(launchString);
        return LaunchCheck.Scenes.Contains(scene, StringComparer.Ordinal) ? Path.Combine(scriptsFolder, scene + ".json") : null;
    }

    /// <summary>
    /// The launch strings the default scripts in <paramref name="scriptsFolder"/> are written for: each scene
    /// of the module (in its order) whose default script names some, with them in the script's order. Read
    /// from the scripts the host plays, so what --help and the hints offer is what those scripts check; a
    /// script that cannot be read names none.
    /// </summary>
    public static IReadOnlyList<(string Scene, IReadOnlyList<string> Launches)> DefaultLaunches(string scriptsFolder)
    {
        var found = new List<(string, IReadOnlyList<string>)>();
        foreach (var scene in LaunchCheck.Scenes)
        {
            try
            {
                if (DeviceScript.Load(Path.Combine(scriptsFolder, scene + ".json"), launchCheck: LaunchesCheck).Launches is { Count: > 0 } launches) found.Add((scene, launches));
            }
            catch (DeviceScriptException)
            {
                // A broken install: its playing tells it.
            }
        }
        return found;
    }

    private static string SceneOf(string? launchString) => LaunchString.Parse(launchString ?? "").Scene;
}
