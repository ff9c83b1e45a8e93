using System.Security.Cryptography;
using System.Text;
using Plax.Content;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Engine.Storage;
using Plax.Host.CommandLine;
using Plax.Host.Output;
using Plax.Services.Content;

namespace Plax.Host.Tools;

/// <summary>
/// Tools for content authors: "pack --out DIR" builds a bucket folder from the sample content (replacing
/// an earlier pack there whole), and
/// "inspect FILE" prints the pruned content JSON of an encrypted content file (or of a plain JSON one).
/// </summary>
internal static partial class ContentTools
{
    /// <summary>The commands, in the order --help and the usage list them: each one's synopsis, built from its options, and its line in --help.</summary>
    public static IReadOnlyList<(string Synopsis, string Help)> Commands =>
    [
        (Synopsis("pack", PackOptions), "write the bucket built from samples/content into DIR"),
        (Synopsis("inspect", InspectOptions, InspectOperand), "print a content file's JSON, hidden entries removed"),
    ];

    // The first bytes of a zip archive, which every bundle is.
    private static readonly byte[] ZipMagic = "PK\u0003\u0004"u8.ToArray();

    public static bool IsToolCommand(IReadOnlyList<string> args) => args.Count > 0 && args[0] is "pack" or "inspect";

    /// <summary>"usage: Plax.Host pack --out DIR".</summary>
    public static string PackUsage => HostHelp.UsagePrefix + Commands[0].Synopsis;

    /// <summary>"usage: Plax.Host inspect FILE".</summary>
    public static string InspectUsage => HostHelp.UsagePrefix + Commands[1].Synopsis;

    // The file inspect reads, as its synopsis names it.
    private const string InspectOperand = "FILE";

    // The command, the options it needs (all but --help) and its operand.
    private static string Synopsis(string command, IReadOnlyList<HostOption<ContentToolArguments>> options, string? operand = null) =>
        string.Join(' ', [command, .. options.Where(o => o != HelpOption).Select(o => o.Synopsis), .. operand is null ? Array.Empty<string>() : [operand]]);

    /// <summary>
    /// Runs a tool command; 0 on success (and for its --help), 1 when the work failed, 2 for a malformed
    /// command line, told first and followed by the usage.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error) => Run(args, output, error, Settings.DefaultFile);

    /// <summary>As <see cref="Run(IReadOnlyList{string}, TextWriter, TextWriter)"/>, with the settings of <paramref name="settingsFile"/> (tests).</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, string settingsFile)
    {
        var command = args[0];
        var usage = command == "pack" ? PackUsage : InspectUsage;
        var (target, help, problem) = command == "pack" ? PackArguments(args) : InspectArguments(args);
        if (help)
        {
            if (output is HostOutput guarded) guarded.Printing = "the usage";
            output.WriteLine(usage);
            return HostExitCode.Success;
        }
        if (problem is not null)
        {
            error.WriteLine($"{command}: {problem}");
            error.WriteLine(usage);
            return HostExitCode.Usage;
        }
        var path = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target!));
        // A folder the pack cannot replace whole is refused as a data folder is, before any work; its parent is
        // held open for the pack, which makes and replaces the folder beneath it.
        string? unusable = null;
        using var parent = command == "pack" ? OpenParent(path, out unusable) : null;
        if (command == "pack" && (unusable ?? BucketFolderRefusal(parent!, path)) is { } refusal)
        {
            error.WriteLine($"pack: {refusal}");
            return HostExitCode.Failure;
        }
        if (output is HostOutput lost)
            lost.Printing = command == "pack" ? $"the bucket is in {path}; its file list" : $"the content JSON of {path}";
        return command == "pack"
            ? WithRuntime(error, "pack", settingsFile, needsContentKeys: true, () => Pack(parent!, path, output, error))
            : WithRuntime(error, "inspect " + target, settingsFile, needsContentKeys: false, () => Inspect(path, output));
    }

    // The options of both tools: pack's folder, and the help either one prints.
    private static readonly HostOption<ContentToolArguments> HelpOption = new("--help", null, "print the usage and exit", (a, _) => a.Help = true, "-h");

    private static readonly IReadOnlyList<HostOption<ContentToolArguments>> PackOptions =
    [
        new("--out", "DIR", "the bucket folder to write", (a, v) => a.Target = v),
        HelpOption,
    ];

    private static readonly IReadOnlyList<HostOption<ContentToolArguments>> InspectOptions = [HelpOption];

    // "pack --out DIR" or "pack --out=DIR": the folder, whether help was asked, or what is wrong.
    private static (string? Folder, bool Help, string? Problem) PackArguments(IReadOnlyList<string> args)
    {
        var read = new ContentToolArguments();
        var problem = HostOption<ContentToolArguments>.Parse(args.Skip(1).ToList(), PackOptions, read,
            (_, a) => $"an extra argument: {a} (the folder goes after --out)");
        if (read.Help) return (null, true, null);
        if (problem is not null) return (null, false, problem);
        return read.Target is null ? (null, false, "no bucket folder: give it with --out DIR") : (read.Target, false, null);
    }

    // "inspect FILE": the file, whether help was asked, or what is wrong.
    private static (string? File, bool Help, string? Problem) InspectArguments(IReadOnlyList<string> args)
    {
        var read = new ContentToolArguments();
        var problem = HostOption<ContentToolArguments>.Parse(args.Skip(1).ToList(), InspectOptions, read, InspectedFile);
        if (read.Help) return (null, true, null);
        if (problem is not null) return (null, false, problem);
        return read.Target is null ? (null, false, "no file: give the content file to read") : (read.Target, false, null);
    }

    // The one file inspect reads.
    private static string? InspectedFile(ContentToolArguments read, string file)
    {
        if (read.Target is not null) return $"an extra argument: {file} (inspect reads one file)";
        if (file.Length == 0) return "no file: give the content file to read, not an empty text";
        read.Target = file;
        return null;
    }

    // Tools read the settings, checked as a run checks them (a pack needs the content's keys; inspect
    // asks for them only of an encrypted file), and run module code through a runtime of their own.
    private static int WithRuntime(TextWriter error, string what, string file, bool needsContentKeys, Action work)
    {
        Settings settings;
        try
        {
            settings = HostSettingsCheck.Read(() => Settings.Load(file), file);
            foreach (var warning in HostSettingsCheck.Warnings(settings)) error.WriteLine($"{what}: warning: {warning}");
            if (HostSettingsCheck.Refusal(settings, file, servesBackend: false, needsContentKeys) is { } refusal) throw new HostException(refusal);
        }
        catch (HostException e)
        {
            error.WriteLine($"{what}: {e.Message}");
            return HostExitCode.Failure;
        }
        try
        {
            // The runtime's data folder is made privately, or refused, as the fallback pack's is.
            using var data = new TemporaryDataFolder();
            using var runtime = new Runtime(new RuntimeOptions { PersistentDataPath = data.Path, Settings = settings });
            work();
            return HostExitCode.Success;
        }
        catch (Exception e) when (ContentPacker.IsPackError(e))
        {
            error.WriteLine($"{what}: {e.Message}");
            return HostExitCode.Failure;
        }
    }

    // The file is read as the module reads a content description: within its bound, in bytes, its values
    // counted; it is opened without waiting on a FIFO or device, and must be a regular file.
    private static void Inspect(string file, TextWriter output)
    {
        var settings = Runtime.Current!.Settings;
        byte[] bytes;
        try
        {
            bytes = OutsideFile.ReadAllBytes(file, settings.Get(Plax_BundleLoader.MaxDescriptionBytesSetting));
        }
        catch (FileNotFoundException)
        {
            throw new FileNotFoundException("no such file", file);
        }
        catch (IOException) when (OutsideFile.KindOf(file) == DataEntryKind.Folder)
        {
            throw new FormatException("this is a folder; inspect reads one content file, such as bundles_v2/Shared/plax_data of a bucket");
        }
        if (bytes.Length == 0) throw new FormatException("the file is empty, not an encrypted content file");
        if (bytes.AsSpan().StartsWith(ZipMagic)) throw new FormatException("the file is a zip archive (a bundle), not an encrypted content file");

        var loader = new SceneObject(nameof(DynamicDataSetLoader)).AddComponent<DynamicDataSetLoader>();
        var maxValues = settings.Get(Plax_BundleLoader.MaxDescriptionValuesSetting);
        var text = Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
        if (text.TrimStart().StartsWith('{'))
        {
            // A plain content description, as the authors write it: pruned the same way.
            var tree = JNode.Parse(text, maxValues);
            loader.RemoveHiddenObjects(tree, null);
            output.WriteLine(tree.ToJson(indented: true));
            return;
        }
        // Without its keys no file decrypts: the setting missing is what to mend.
        if ((settings.Missing(PlaxUtils.PassPhraseSetting) ?? settings.Missing(PlaxUtils.SaltSetting)) is { } missing)
            throw new FormatException($"{missing}; an encrypted content file is decrypted with it (this file is not plain JSON)");
        JNode json;
        try
        {
            json = PlaxUtils.DecryptJson(bytes, maxValues);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            throw new FormatException($"not an encrypted content file, or one encrypted with other settings ({e.Message})");
        }
        loader.RemoveHiddenObjects(json, null);
        output.WriteLine(json.ToJson(indented: true));
    }
}
