using System.Text;
using Plax.Engine.Core;
using Plax.Engine.Storage;
using Plax.Engine.Simulation;
using Plax.Scenes;

namespace Plax.Host;

/// <summary>The host's --help: built from the option, command, device-script kind and summary section tables.</summary>
internal static class HostHelp
{
    /// <summary>The columns --help fits in.</summary>
    public const int Width = 80;

    public const string Usage = """
        usage: Plax.Host "<launch string>" [options]
               Plax.Host pack --out DIR
               Plax.Host inspect FILE
               Plax.Host --help
        """;

    /// <summary>The scenes a launch string may open, as the module names them.</summary>
    public static readonly IReadOnlyList<string> Scenes =
    [
        StadiumSceneDefinition.Name, PlayersRealSizeDefinition.Name, PlayersMinigameDefinition.Name, PlayerWuksDefinition.Name,
        EquipmentStoreDefinition.Name, IntroSceneDefinition.Name, SceneChooserDefinition.Name,
    ];

    /// <summary>
    /// The line, on standard error, that follows the module's own for a launch string whose scene does not
    /// exist: the scenes it may name. Null when <paramref name="launchString"/> (none, or empty: the module
    /// waits for one) names a scene <paramref name="runtime"/> has.
    /// </summary>
    public static string? UnknownScene(Runtime runtime, string? launchString)
    {
        if (string.IsNullOrEmpty(launchString)) return null;
        // The module's line names the scene as the log prints a text.
        return runtime.Scenes.IsRegistered(launchString.Split('*')[0]) ? null : UnknownSceneHint;
    }

    /// <summary>The line <see cref="UnknownScene"/> gives.</summary>
    public static string UnknownSceneHint => "plax host: the launch string's scene is none of the module's; a launch string begins with one of: " + string.Join(", ", Scenes);

    public static void Print(TextWriter output)
    {
        output.WriteLine(Usage);
        output.WriteLine();
        Paragraph(output, "Runs the module with a launch string scene*language*team*arguments, such as \"SceneChooser*en_US*velkora\", "
            + "on the sample content bucket and the development game backend that it serves on 127.0.0.1.");
        Paragraph(output, "scenes: " + string.Join(", ", Scenes));
        Paragraph(output, "without a launch string the module waits for one until the time runs out (a debug or editor build opens " + SceneChooserDefinition.Name + ")");
        output.WriteLine();
        output.WriteLine("options:");
        Table(output, HostOptions.Table.Select(o => (o.Synopsis, o.Help)));
        Paragraph(output, "a value follows its option or is joined to it with '=' (--seconds=2.5); a flag takes none; \"--\" ends the options", "  ");
        output.WriteLine();
        output.WriteLine("commands:");
        Table(output, ContentTools.Commands.Select(c => (c.Synopsis, c.Help)));
        output.WriteLine();
        output.WriteLine("device script (--script FILE), such as:");
        output.WriteLine("  {\"steps\": [{\"frame\": 0, \"tap\": {\"at\": [540, 960]}},");
        output.WriteLine("             {\"time\": 2.5, \"key\": \"Escape\"}]}");
        Paragraph(output, "each step has \"frame\" or \"time\" (seconds) and one or more actions of the kinds:", "  ");
        Paragraph(output, string.Join(", ", DeviceScript.Kinds), "  ");
        Paragraph(output, "a step starts once no web request is in flight (\"duringRequests\": true starts it during them); "
            + "\"expect\" lists what the session must reach by its end, entries of the kinds: " + string.Join(", ", DeviceScript.ExpectationKinds), "  ");
        Paragraph(output, $"without --script, the scene's default script plays: {HostScript.ScriptsFolder}/<scene>.json beside the program, "
            + $"copied there by the build from src/Plax.Host/{HostScript.ScriptsFolder}/", "  ");
        output.WriteLine();
        var settings = Path.GetFileName(Settings.DefaultFile);
        Paragraph(output, $"settings: {settings} beside the program, copied there by the build from src/Plax/{settings}; "
            + "each one can be set by the environment variable PLAX_ and its key in capitals (PLAX_MAXIMAGESIDE for MaxImageSide)");
        output.WriteLine();
        Paragraph(output, "summary sections: " + string.Join(", ", HostSummary.Sections.Select(s => s.Title)));
        output.WriteLine();
        Paragraph(output, "exit code: 0; 1 when an error was logged (a scene's default device script that cannot be read among them), "
            + "the session did not reach what its device script expects, "
            + "the host could not start (a setting it cannot use, a data folder it cannot use) or standard output could not "
            + "be written (a run whose piped output loses its reader ends at its next frame); 2 for a mistake on the command line, refused before anything is made: an unknown option, a bad "
            + "value, an option given twice but --debug-option, a debug option the console refuses, a --script file that "
            + "cannot be played (missing, a folder or another file that is not a regular one, unreadable, invalid, a debugOption step without --debug-build); "
            + "130 / 143 for a run stopped by Ctrl-C / SIGTERM (it still prints its summary; a second signal at least "
            + "1 s after the first ends the process at once, one repeated within a second is the same request).");
    }

    // Rows of a synopsis and its text, the texts in one column.
    private static void Table(TextWriter output, IEnumerable<(string Synopsis, string Help)> rows)
    {
        var list = rows.ToList();
        var column = new string(' ', 2 + list.Max(r => r.Synopsis.Length) + 2);
        foreach (var (synopsis, help) in list) Paragraph(output, help, column, ("  " + synopsis).PadRight(column.Length));
    }

    // The text in lines of at most Width columns, broken at spaces (a word longer than a line stands alone);
    // every line begins with the indent, the first with the lead in its place.
    private static void Paragraph(TextWriter output, string text, string indent = "", string? lead = null)
    {
        var line = new StringBuilder(lead ?? indent);
        var empty = true;
        foreach (var word in text.Split(' '))
        {
            if (!empty && line.Length + 1 + word.Length > Width)
            {
                output.WriteLine(line.ToString());
                line.Clear().Append(indent);
                empty = true;
            }
            if (!empty) line.Append(' ');
            line.Append(word);
            empty = false;
        }
        output.WriteLine(line.ToString());
    }
}
