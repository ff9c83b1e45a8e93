using Plax.Engine.Core;
using Plax.Host.Tools;
using Plax.Shell;

namespace Plax.Host.CommandLine;

/// <summary>
/// The launch string, checked before anything starts: a scene the module has not registered, or its boot
/// scene (which reads the launch string and opens none itself), is a mistake on the command line, refused
/// before any server starts or folder is made. The module refuses an unknown scene too, for a host that
/// does not check.
/// </summary>
internal static class LaunchCheck
{
    /// <summary>
    /// Why <paramref name="launchString"/> cannot be run: its scene is none of those a launch string opens
    /// (matched whole, case and all), told with the nearest scene first (else the content tool command, or
    /// --help, that a word of the command line was near) and then those scenes; null for one of them, and
    /// for an empty launch string, for which the module waits as it does for none.
    /// </summary>
    public static string? Refusal(string launchString)
    {
        if (launchString.Length == 0) return null;
        var scene = LaunchString.Parse(launchString).Scene;
        if (HostHelp.Scenes.Contains(scene, StringComparer.Ordinal)) return null;
        var scenes = $"(a launch string begins with one of: {string.Join(", ", HostHelp.Scenes)})";
        if (scene == PlaxModule.BootScene) return $"the launch string's scene '{scene}' is the module's boot scene, which opens the scene a launch string names, not one to name {scenes}";
        // A tool's name or "help" mistyped is read as a launch string, being no option.
        var meant = NearestName.Of(scene, HostHelp.Scenes)
            ?? NearestName.Of(scene, ContentTools.Commands.Select(c => c.Name))
            ?? (NearestName.Of(scene, [HelpWord]) is null ? null : HostOptions.HelpOption.Name);
        return $"the launch string's scene '{scene}' is none of the module's{(meant is null ? "" : $": did you mean {meant}?")} {scenes}";
    }

    // The word a user may write for --help.
    private const string HelpWord = "help";
}
