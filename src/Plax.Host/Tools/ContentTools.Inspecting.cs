using System.Security.Cryptography;
using System.Text;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Engine.Storage;
using Plax.Services.Content;

namespace Plax.Host.Tools;

internal static partial class ContentTools
{
    // The first bytes of a zip archive, which every bundle is.
    private static readonly byte[] ZipMagic = "PK\u0003\u0004"u8.ToArray();

    // The one file inspect reads.
    private static string? InspectedFile(ContentToolArguments read, string file)
    {
        if (read.Target is not null) return $"an extra argument: {file} (inspect reads one file)";
        if (file.Length == 0) return "no file: give the content file to read, not an empty text";
        read.Target = file;
        return null;
    }

    private static int RunInspect(ContentToolCall call)
    {
        call.Output.Printing = $"the content JSON of {call.Path}";
        return WithRuntime(call, "inspect " + call.Target, needsContentKeys: false, settings => Inspect(call.Path, settings, call.Output));
    }

    // The file is read as the module reads a content description: within its bound, in bytes, its values
    // counted; it is opened without waiting on a FIFO or device, and must be a regular file.
    private static void Inspect(string file, Settings settings, TextWriter output)
    {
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && DataRoot.SystemReason(e) is { } why)
        {
            // The line names the file already.
            throw new IOException($"cannot be read: {why}");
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
