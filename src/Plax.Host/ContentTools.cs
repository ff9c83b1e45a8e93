using System.Security.Cryptography;
using System.Text;
using Plax.Content;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Engine.Storage;
using Plax.Services.Content;

namespace Plax.Host;

/// <summary>
/// Tools for content authors: "pack --out DIR" builds a bucket folder from the sample content, and
/// "inspect FILE" prints the pruned content JSON of an encrypted content file (or of a plain JSON one).
/// </summary>
internal static class ContentTools
{
    public const string Usage = "usage: Plax.Host pack --out DIR | Plax.Host inspect FILE";

    /// <summary>The commands, in the order --help lists them.</summary>
    public static readonly IReadOnlyList<(string Synopsis, string Help)> Commands =
    [
        ("pack --out DIR", "write the content bucket built from samples/content (of the source tree when run from one) into DIR"),
        ("inspect FILE", "print the content JSON of an encrypted content file, such as DIR/bundles_v2/Shared/plax_data, or of a plain JSON file, hidden entries removed"),
    ];

    // The first bytes of a zip archive, which every bundle is.
    private static readonly byte[] ZipMagic = "PK\u0003\u0004"u8.ToArray();

    public static bool IsToolCommand(IReadOnlyList<string> args) => args.Count > 0 && args[0] is "pack" or "inspect";

    /// <summary>Runs a tool command; 0 on success, 1 when the work failed, 2 for a malformed command line.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        switch (args)
        {
            case ["pack", "--out", var folder]:
                return WithRuntime(error, "pack", () => Pack(Path.GetFullPath(folder), output));
            case ["inspect", var file]:
                return WithRuntime(error, "inspect " + file, () => Inspect(Path.GetFullPath(file), output));
            default:
                error.WriteLine(Usage);
                return 2;
        }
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

    private static void Pack(string folder, TextWriter output)
    {
        foreach (var file in ContentPacker.Pack(SampleContent.Folder, folder))
            output.WriteLine(Path.Combine(folder, file));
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
