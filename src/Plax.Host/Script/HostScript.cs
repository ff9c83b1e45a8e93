using Plax.Engine.Core;
using Plax.Engine.Simulation;
using Plax.Engine.Storage;
using Plax.Host.Output;

namespace Plax.Host.Script;

/// <summary>
/// The device script: the file given with --script, or else the default script of the experience the
/// launch string opens ("scripts/&lt;scene&gt;.json" beside the host, <see cref="HostPlaces.ScriptsFolder"/>); read
/// before the first frame and played from it on.
/// </summary>
internal static partial class HostScript
{
    /// <summary>
    /// Starts the script in <paramref name="file"/>, or the default script in <paramref name="scriptsFolder"/>
    /// of the launch string's scene when <paramref name="file"/> is null (none for that scene: nothing to do);
    /// false, with the fault logged, when it cannot be read.
    /// </summary>
    public static bool Start(Runtime runtime, string? file, string scriptsFolder) =>
        Play(runtime, file ?? DefaultScriptOf(runtime.Host.GetStringExtra("arguments"), scriptsFolder), out _);

    /// <summary>
    /// Plays <paramref name="file"/> (none: the launch string's scene has no default script, which is
    /// logged); false, with the fault logged, when it cannot be read. A <paramref name="read"/> of the same
    /// file begun earlier gives its script, or its fault.
    /// </summary>
    public static bool Play(Runtime runtime, string? file, out DeviceScriptPlayback? playback, ScriptRead? read = null)
    {
        playback = null;
        if (file is null)
        {
            Log.Message($"No default device script for the launch string's scene '{SceneOf(runtime.Host.GetStringExtra("arguments"))}'");
            return true;
        }
        if (Fault(file) is { } fault)
        {
            Log.Error($"Device script not played: {file}: {fault}");
            return false;
        }
        DeviceScript script;
        try
        {
            var debugBuild = runtime.App.IsDebugBuild;
            script = read is not null && read.File == file && read.DebugBuild == debugBuild
                ? read.Script.GetAwaiter().GetResult()
                : DeviceScript.Load(file, debugBuild, runtime.Settings.Get(DeviceScript.MaxFileBytesSetting), LaunchesCheck);
        }
        catch (DeviceScriptException e)
        {
            Log.Error($"Device script not played: {e.Message}");
            return false;
        }
        // A step waits for the module's web requests, so a session plays the same on a busy machine.
        playback = script.Play(runtime, waitForRequests: true);
        Log.Message($"Playing device script {file} ({Counted.Of(script.Steps.Count, "step")})");
        return true;
    }

    /// <summary>
    /// Why <paramref name="file"/> cannot be read as a script, found without opening it ("no such file",
    /// "a FIFO, not a script file", ...); null for a regular file, reached through links or not. Opening a
    /// FIFO would wait for a writer, and reading a folder fails as "access denied", which sends the user
    /// after permissions.
    /// </summary>
    public static string? Fault(string file)
    {
        // A link to a file is that file; one whose end cannot be named as a path (a shell's "<(...)") is not.
        var kind = OutsideFile.KindOf(file);
        if (kind is null) return "no such file";
        return kind == DataEntryKind.File ? null : $"{DataRoot.Describe(kind.Value)}, not a script file";
    }
}
