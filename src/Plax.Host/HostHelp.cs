using System.Text;
using Plax.Host.CommandLine;
using Plax.Host.Script;
using Plax.Host.Tools;
using Plax.Scenes;

namespace Plax.Host;

/// <summary>
/// The host's usage and its --help, one screen (at most <see cref="Lines"/> lines): built from the option
/// and command tables, the module's scene names and the launch strings its default scripts are written
/// for; docs/HOST.md tells the rest.
/// </summary>
internal static class HostHelp
{
    /// <summary>The columns --help fits in.</summary>
    public const int Width = 80;

    /// <summary>The lines --help fits in.</summary>
    public const int Lines = 50;

    /// <summary>
    /// The usage, one line per way to call the host: a run (its options in <see cref="HostOptions.Table"/>),
    /// each content tool command and the help.
    /// </summary>
    public static IReadOnlyList<string> UsageLines =>
    [
        HostOptions.UsagePrefix + "\"<launch string>\" [options]",
        .. ContentTools.Commands.Select(c => UsageIndent + c.Synopsis),
        UsageIndent + HostOptions.HelpOption.Name,
    ];

    /// <summary>The usage, its lines joined.</summary>
    public static string Usage => string.Join('\n', UsageLines);

    // The later usage lines, aligned under the first one's program.
    private static readonly string UsageIndent = new string(' ', "usage: ".Length) + HostOptions.Program + " ";

    /// <summary>Prints the help of a host in <paramref name="places"/>: the launch strings its default scripts are written for, where its settings and those scripts are.</summary>
    public static void Print(TextWriter output, HostPlaces places)
    {
        foreach (var line in UsageLines) output.WriteLine(line);
        output.WriteLine();
        var launches = HostScript.DefaultLaunches(places.ScriptsFolder);
        // A scene whose script names no launch string is still named, so that --help names every scene.
        var others = LaunchCheck.Scenes.Except(launches.Select(l => l.Scene)).ToList();
        Paragraph(output, $"Runs the module with a launch string scene*language*team*arguments (without one a debug or editor build opens "
            + $"{SceneChooserDefinition.Name}, a release build waits for one) on the sample content bucket and the development game backend "
            + "that it serves on 127.0.0.1. Its scenes"
            + (others.Count == 0 ? "" : $" ({string.Join(" and ", others)} besides)") + ", each with a launch string to try:");
        foreach (var (_, written) in launches) output.WriteLine($"  \"{written[0]}\"");
        output.WriteLine();
        output.WriteLine("options:");
        Table(output, HostOptions.Table.Select(o => (o.Synopsis, o.Help)));
        Paragraph(output, "a value follows its option or is joined to it with '=' (--seconds=2.5); a flag takes none; \"--\" ends the options", "  ");
        output.WriteLine();
        output.WriteLine("commands:");
        Table(output, ContentTools.Commands.Select(c => (c.Synopsis, c.Help)));
        output.WriteLine();
        Paragraph(output, $"settings: {Path.GetFileName(places.SettingsFile)} beside the program (built from src/Plax/); "
            + $"the environment variable {PlaxSettings.Naming.VariablePrefix} and a key in capitals sets that key.");
        var scripts = Path.GetFileName(places.ScriptsFolder);
        Paragraph(output, $"default device scripts: {scripts}/<scene>.json beside the program (built from src/Plax.Host/{HostPlaces.ScriptsFolderName}/).");
        Paragraph(output, "exit code: 0; 1 when an error was logged, a session fell short of its script (with --seconds "
            + "too, unless the run ended before the script did), "
            + "the host could not start or its output was lost; "
            + "2 for a mistake on the command line or in a --script file; 130 / 143 when stopped by Ctrl-C / SIGTERM.");
        output.WriteLine();
        Paragraph(output, "docs/HOST.md tells the rest: the options in full, the launch string's fields, device scripts, "
            + "the settings, the summary and the exit codes.");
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
