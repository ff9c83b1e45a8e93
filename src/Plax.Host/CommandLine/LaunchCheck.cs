using Plax.Engine.Core;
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
    /// <summary>The scenes a launch string may open, as the module registers them: all but the boot scene.</summary>
    public static IReadOnlyList<string> Scenes { get; } = PlaxModule.Scenes.Where(s => s != PlaxModule.BootScene).ToArray();

    /// <summary>
    /// Why <paramref name="launchString"/> cannot be run: its scene is none of <see cref="Scenes"/> (matched
    /// whole, case and all), told with the nearest scene first (else, for the command line's launch string,
    /// the nearest of its <paramref name="commands"/>, or --help, that a word of it was near) and then those
    /// scenes; null for one of them, and for an empty launch string, for which the module waits as it does
    /// for none.
    /// </summary>
    /// <param name="commands">The commands the command line takes in the launch string's place (the content tools'); none for a launch string written elsewhere, such as a device script's.</param>
    public static string? Refusal(string launchString, IReadOnlyList<string>? commands = null)
    {
        if (launchString.Length == 0) return null;
        var scene = LaunchString.Parse(launchString).Scene;
        if (Scenes.Contains(scene, StringComparer.Ordinal)) return null;
        var scenes = $"(a launch string begins with one of: {string.Join(", ", Scenes)})";
        if (scene == PlaxModule.BootScene) return $"the launch string's scene '{scene}' is the module's boot scene, which opens the scene a launch string names, not one to name {scenes}";
        // A tool's name or "help" mistyped is read as a launch string, being no option.
        var meant = NearestName.Of(scene, Scenes)
            ?? (commands is null ? null : NearestName.Of(scene, commands)
                ?? (NearestName.Of(scene, [HelpWord]) is null ? null : HostOptions.HelpOption.Name));
        return $"the launch string's scene '{scene}' is none of the module's{(meant is null ? "" : $": did you mean {meant}?")} {scenes}";
    }

    // The word a user may write for --help.
    private const string HelpWord = "help";
}
