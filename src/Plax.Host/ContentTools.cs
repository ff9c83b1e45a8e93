using Plax.Engine.Core;
using Plax.Engine.Storage;
using Plax.Services.Content;

namespace Plax.Host;

/// <summary>
/// Tools for content authors: "pack --out DIR" builds a bucket folder from the sample content, and
/// "inspect FILE" decrypts a content file with the settings and prints its pruned content JSON.
/// </summary>
internal static class ContentTools
{
    public const string Usage = "usage: Plax.Host pack --out DIR | Plax.Host inspect FILE";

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
        foreach (var file in ContentPacker.Pack(ContentPacker.SampleFolder, folder))
            output.WriteLine(Path.Combine(folder, file));
    }

    private static void Inspect(string file, TextWriter output)
    {
        if (!File.Exists(file)) throw new FileNotFoundException("no such file", file);
        var runtime = Runtime.Current!;
        File.Copy(file, Path.Combine(runtime.Folders.PersistentDataPath, Plax_BundleLoader.IMAGETARGETS_JSON_FILE));
        var loader = new SceneObject(nameof(DynamicDataSetLoader)).AddComponent<DynamicDataSetLoader>();
        output.WriteLine(loader.DecryptedJson.ToJson(indented: true));
    }
}
