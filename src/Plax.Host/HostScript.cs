using Plax.Engine.Core;
using Plax.Engine.Device;

namespace Plax.Host;

/// <summary>The device script given with --script: read before the first frame and played from it on.</summary>
internal static class HostScript
{
    /// <summary>Starts the script in <paramref name="file"/> (none: nothing to do); false, with the fault logged, when it cannot be read.</summary>
    public static bool Start(Runtime runtime, string? file) => Start(runtime, file, out _);

    /// <summary>As <see cref="Start(Runtime, string?)"/>, handing out the playback when a script plays.</summary>
    public static bool Start(Runtime runtime, string? file, out DeviceScriptPlayback? playback)
    {
        playback = null;
        if (file is null) return true;
        DeviceScript script;
        try
        {
            script = DeviceScript.Load(file);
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
}
