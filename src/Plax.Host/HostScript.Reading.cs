using Plax.Engine.Simulation;

namespace Plax.Host;

internal static partial class HostScript
{
    /// <summary>A device script file being read on another thread.</summary>
    internal sealed record ScriptRead(string File, bool DebugBuild, Task<DeviceScript> Script);

    /// <summary>
    /// Starts reading <paramref name="file"/> on another thread, for a <see cref="Play"/> of the same file
    /// soon after (reading and parsing a script costs milliseconds of start-up); null for no file.
    /// </summary>
    public static ScriptRead? BeginRead(string? file, bool debugBuild = false) =>
        file is null ? null : new ScriptRead(file, debugBuild, Task.Run(() => DeviceScript.Load(file, debugBuild)));

    /// <summary>The default script file of the scene <paramref name="launchString"/> names, when there is one (nothing logged).</summary>
    public static string? DefaultScriptOf(string? launchString)
    {
        var scene = SceneOf(launchString);
        return SceneName().IsMatch(scene) && File.Exists(ScriptOf(scene)) ? ScriptOf(scene) : null;
    }

    private static string SceneOf(string? launchString) => (launchString ?? "").Split('*')[0];

    private static string ScriptOf(string scene) => Path.Combine(AppContext.BaseDirectory, ScriptsFolder, scene + ".json");
}
