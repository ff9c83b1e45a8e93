using System.Text.RegularExpressions;
using Plax.Engine.Core;
using Plax.Engine.Simulation;

namespace Plax.Host;

/// <summary>
/// The device script: the file given with --script, or else the default script of the experience the
/// launch string opens ("scripts/&lt;scene&gt;.json" beside the host); read before the first frame and played from it on.
/// </summary>
internal static partial class HostScript
{
    public const string ScriptsFolder = "scripts";

    /// <summary>
    /// Starts the script in <paramref name="file"/>, or the default script of the launch string's scene when
    /// <paramref name="file"/> is null (none for that scene: nothing to do); false, with the fault logged,
    /// when it cannot be read.
    /// </summary>
    public static bool Start(Runtime runtime, string? file) => Start(runtime, file, out _);

    /// <summary>As <see cref="Start(Runtime, string?)"/>, handing out the playback when a script plays.</summary>
    public static bool Start(Runtime runtime, string? file, out DeviceScriptPlayback? playback)
    {
        return Play(runtime, file ?? DefaultScript(runtime), out playback);
    }

    /// <summary>
    /// Plays <paramref name="file"/> (none: nothing to do); false, with the fault logged, when it cannot be
    /// read. A <paramref name="read"/> of the same file begun earlier gives its script, or its fault.
    /// </summary>
    public static bool Play(Runtime runtime, string? file, out DeviceScriptPlayback? playback, ScriptRead? read = null)
    {
        playback = null;
        if (file is null) return true;
        if (Directory.Exists(file))
        {
            // Reading a folder fails as "access denied", which sends the user after permissions.
            Log.Error($"Device script not played: {file} is a folder, not a script file");
            return false;
        }
        DeviceScript script;
        try
        {
            var debugBuild = runtime.App.IsDebugBuild;
            script = read is not null && read.File == file && read.DebugBuild == debugBuild
                ? read.Script.GetAwaiter().GetResult()
                : DeviceScript.Load(file, debugBuild);
        }
        catch (DeviceScriptException e)
        {
            Log.Error($"Device script not played: {e.Message}");
            return false;
        }
        playback = script.Play(runtime);
        Log.Message($"Playing device script {file} ({script.Steps.Count} steps)");
        return true;
    }

    /// <summary>The default script of the scene named by the launch string's first field, or null (logged) when it has none.</summary>
    public static string? DefaultScript(Runtime runtime)
    {
        var scene = SceneOf(runtime.Host.GetStringExtra("arguments"));
        // The scene name becomes part of a path: only plain names pick a file.
        if (!SceneName().IsMatch(scene))
        {
            Log.Message($"No default device script for the launch string's scene '{scene}'");
            return null;
        }
        var path = ScriptOf(scene);
        if (File.Exists(path)) return path;
        Log.Message($"No default device script for scene {scene}");
        return null;
    }

    [GeneratedRegex("^[A-Za-z0-9_]+$")]
    private static partial Regex SceneName();
}
