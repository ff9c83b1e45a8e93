using Plax.Engine.Simulation;
using Plax.Scenes;

namespace Plax.Host;

/// <summary>The host's --help: built from the option, command, device-script kind and summary section tables.</summary>
internal static class HostHelp
{
    public const string Usage = "usage: Plax.Host \"<launch string>\" [options] | Plax.Host pack --out DIR | Plax.Host inspect FILE | Plax.Host --help";

    /// <summary>The scenes a launch string may open, as the module names them.</summary>
    public static readonly IReadOnlyList<string> Scenes =
    [
        StadiumSceneDefinition.Name, PlayersRealSizeDefinition.Name, PlayersMinigameDefinition.Name, PlayerWuksDefinition.Name,
        EquipmentStoreDefinition.Name, IntroSceneDefinition.Name, SceneChooserDefinition.Name,
    ];

    public static void Print(TextWriter output)
    {
        output.WriteLine(Usage);
        output.WriteLine();
        output.WriteLine("Runs the module with a launch string scene*language*team*arguments, such as \"SceneChooser*en_US*velkora\",");
        output.WriteLine("on the sample content bucket and the development game backend that it serves on 127.0.0.1.");
        output.WriteLine("scenes: " + string.Join(", ", Scenes));
        output.WriteLine("without a launch string the module waits for one until the time runs out (a debug or editor build opens " + SceneChooserDefinition.Name + ")");
        output.WriteLine();
        output.WriteLine("options:");
        Table(output, HostOptions.Table.Select(o => (o.Synopsis, o.Help)));
        output.WriteLine("  a value follows its option or is joined to it with '=' (--seconds=2.5); a flag takes none; \"--\" ends the options");
        output.WriteLine();
        output.WriteLine("commands:");
        Table(output, ContentTools.Commands.Select(c => (c.Synopsis, c.Help)));
        output.WriteLine();
        output.WriteLine("device script (--script FILE): {\"steps\": [{\"frame\": 0, \"tap\": {\"at\": [540, 960]}}, {\"time\": 2.5, \"key\": \"Escape\"}]}");
        output.WriteLine("  each step has \"frame\" or \"time\" (seconds) and one or more actions of the kinds:");
        output.WriteLine("  " + string.Join(", ", DeviceScript.Kinds));
        output.WriteLine();
        output.WriteLine("summary sections: " + string.Join(", ", HostSummary.Sections.Select(s => s.Title)));
        output.WriteLine();
        output.WriteLine("exit code: 0; 1 when an error was logged (a scene's default device script that cannot be read among them),");
        output.WriteLine("the host could not start (a setting it cannot use, a data folder it cannot use) or standard output could not");
        output.WriteLine("be written; 2 for a mistake on the command line, refused before anything is made: an unknown option, a bad");
        output.WriteLine("value, an option given twice but --debug-option, a debug option the console refuses, a --script file that");
        output.WriteLine("cannot be played (missing, a folder, unreadable, invalid, a debugOption step without --debug-build);");
        output.WriteLine("130 / 143 for a run stopped by Ctrl-C / SIGTERM (it still prints its summary; a second signal at least");
        output.WriteLine("1 s after the first ends the process at once, one repeated within a second is the same request).");
    }

    private static void Table(TextWriter output, IEnumerable<(string Synopsis, string Help)> rows)
    {
        var list = rows.ToList();
        var width = list.Max(r => r.Synopsis.Length) + 2;
        foreach (var (synopsis, help) in list) output.WriteLine("  " + synopsis.PadRight(width) + help);
    }
}
