using Plax.Engine.Core;
using Plax.Shell;

namespace Plax.Host.CommandLine;

/// <summary>
/// The launch string, checked before anything starts: a scene the module has not registered is a mistake
/// on the command line, refused before any server starts or folder is made. The module refuses it too,
/// for a host that does not check.
/// </summary>
internal static class LaunchCheck
{
    /// <summary>
    /// Why <paramref name="launchString"/> cannot be run: its scene is none of the module's (matched whole,
    /// case and all), told with the nearest scene first and then the module's scenes; null for one of them,
    /// and for an empty launch string, for which the module waits as it does for none.
    /// </summary>
    public static string? Refusal(string launchString)
    {
        if (launchString.Length == 0) return null;
        var scene = LaunchString.Parse(launchString).Scene;
        if (PlaxModule.Scenes.Contains(scene, StringComparer.Ordinal)) return null;
        var meant = NearestName.Of(scene, HostHelp.Scenes) is { } nearest ? $": did you mean {nearest}?" : "";
        return $"the launch string's scene '{scene}' is none of the module's{meant} (a launch string begins with one of: {string.Join(", ", HostHelp.Scenes)})";
    }
}
