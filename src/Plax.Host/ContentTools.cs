using System.Security.Cryptography;
using System.Text;
using Plax.Content;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Engine.Storage;
using Plax.Services.Content;

namespace Plax.Host;

/// <summary>
/// Tools for content authors: "pack --out DIR" builds a bucket folder from the sample content (replacing
/// an earlier pack there whole), and
/// "inspect FILE" prints the pruned content JSON of an encrypted content file (or of a plain JSON one).
/// </summary>
internal static partial class ContentTools
{
    /// <summary>The commands, in the order --help lists them.</summary>
    public static readonly IReadOnlyList<(string Synopsis, string Help)> Commands =
    [
        ("pack --out DIR", "write the content bucket built from samples/content (of the source tree when run from one) into DIR: a new folder (its parent existing), an empty one, or an earlier pack, replaced whole"),
        ("inspect FILE", "print the content JSON of an encrypted content file, such as DIR/bundles_v2/Shared/plax_data, or of a plain JSON file, hidden entries removed"),
    ];

    // The first bytes of a zip archive, which every bundle is.
    private static readonly byte[] ZipMagic = "PK\u0003\u0004"u8.ToArray();

    public static bool IsToolCommand(IReadOnlyList<string> args) => args.Count > 0 && args[0] is "pack" or "inspect";

    public const string PackUsage = "usage: Plax.Host pack --out DIR";
    public const string InspectUsage = "usage: Plax.Host inspect FILE";

    /// <summary>
    /// Runs a tool command; 0 on success (and for its --help), 1 when the work failed, 2 for a malformed
    /// command line, told first and followed by the usage.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var command = args[0];
        var usage = command == "pack" ? PackUsage : InspectUsage;
        var (target, help, problem) = command == "pack" ? PackArguments(args) : InspectArguments(args);
        if (help)
        {
            if (output is HostOutput guarded) guarded.Lost = HostOutput.NotPrinted("the usage");
            output.WriteLine(usage);
            return 0;
        }
        if (problem is not null)
        {
            error.WriteLine($"{command}: {problem}");
            error.WriteLine(usage);
            return 2;
        }
        var path = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target!));
        // A folder the pack cannot replace whole is refused as a data folder is, before any work.
        if (command == "pack" && BucketFolderRefusal(path) is { } refusal)
        {
            error.WriteLine($"pack: {refusal}");
            return 1;
        }
        if (output is HostOutput lost)
            lost.Lost = HostOutput.NotPrinted(command == "pack" ? $"the bucket is in {path}; its file list" : $"the content JSON of {path}");
        return command == "pack"
            ? WithRuntime(error, "pack", () => Pack(path, output))
            : WithRuntime(error, "inspect " + target, () => Inspect(path, output));
    }

    private static bool IsHelp(string argument) => argument is "--help" or "-h";

    // "pack --out DIR" or "pack --out=DIR": the folder, whether help was asked, or what is wrong.
    private static (string? Folder, bool Help, string? Problem) PackArguments(IReadOnlyList<string> args)
    {
        string? folder = null;
        for (var i = 1; i < args.Count; i++)
        {
            var a = args[i];
            if (IsHelp(a)) return (null, true, null);
            string value;
            if (a == "--out")
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return (null, false, "--out needs a value (DIR)");
                value = args[++i];
            }
            else if (a.StartsWith("--out=", StringComparison.Ordinal))
            {
                value = a["--out=".Length..];
            }
            else
            {
                return (null, false, a.StartsWith('-') ? $"unknown option {a.Split('=')[0]}" : $"an extra argument: {a} (the folder goes after --out)");
            }
            if (value.Length == 0) return (null, false, "--out needs a value (DIR)");
            if (folder is not null) return (null, false, "--out is given twice: give it once");
            folder = value;
        }
        return folder is null ? (null, false, "no bucket folder: give it with --out DIR") : (folder, false, null);
    }

    // "inspect FILE": the file, whether help was asked, or what is wrong.
    private static (string? File, bool Help, string? Problem) InspectArguments(IReadOnlyList<string> args)
    {
        if (args.Skip(1).Any(IsHelp)) return (null, true, null);
        return args.Count switch
        {
            1 => (null, false, "no file: give the content file to read"),
            2 when args[1].Length == 0 => (null, false, "no file: give the content file to read, not an empty text"),
            2 => (args[1], false, null),
            _ => (null, false, $"an extra argument: {args[2]} (inspect reads one file)"),
        };
    }

    // Tools read the settings and run module code, both through a runtime of their own.
    private static int WithRuntime(TextWriter error, string what, Action work)
    {
        using var data = new TemporaryDataFolder();
        using var runtime = new Runtime(new RuntimeOptions { PersistentDataPath = data.Path });
        try
        {
            work();
            return 0;
        }
        catch (Exception e) when (ContentPacker.IsPackError(e))
        {
            error.WriteLine($"{what}: {e.Message}");
            return 1;
        }
    }

    private static void Inspect(string file, TextWriter output)
    {
        if (Directory.Exists(file)) throw new FormatException("this is a folder; inspect reads one content file, such as bundles_v2/Shared/plax_data of a bucket");
        if (!File.Exists(file)) throw new FileNotFoundException("no such file", file);
        var bytes = File.ReadAllBytes(file);
        if (bytes.Length == 0) throw new FormatException("the file is empty, not an encrypted content file");
        if (bytes.AsSpan().StartsWith(ZipMagic)) throw new FormatException("the file is a zip archive (a bundle), not an encrypted content file");

        var loader = new SceneObject(nameof(DynamicDataSetLoader)).AddComponent<DynamicDataSetLoader>();
        var text = Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
        if (text.TrimStart().StartsWith('{'))
        {
            // A plain content description, as the authors write it: pruned the same way.
            var tree = JNode.Parse(text);
            loader.RemoveHiddenObjects(tree, null);
            output.WriteLine(tree.ToJson(indented: true));
            return;
        }
        File.Copy(file, Path.Combine(Runtime.Current!.Folders.PersistentDataPath, Plax_BundleLoader.IMAGETARGETS_JSON_FILE));
        JNode json;
        try
        {
            json = loader.DecryptedJson;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            throw new FormatException($"not an encrypted content file, or one encrypted with other settings ({e.Message})");
        }
        output.WriteLine(json.ToJson(indented: true));
    }
}
