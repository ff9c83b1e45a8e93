using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Engine.Storage;

namespace Plax.Services.Content;

public partial class DynamicDataSetLoader
{
    public const string LocalDataFolder = "LocalData";
    public const string LocalDebugJsonFile = "offline_debug_config.json";

    private const string _HIDDEN_KEY = "is_hidden";

    /// <summary>Read the plain debug description from the packaged data instead of the encrypted file.</summary>
    public bool debug_readLocalJsonFile;

    private JNode? _decryptedJson;

    /// <summary>
    /// The content JSON, built on first read and kept for the life of the component. A file that cannot
    /// be read, decrypted, parsed or pruned throws (see <see cref="IsContentError"/>) and caches nothing.
    /// </summary>
    public JNode DecryptedJson
    {
        get
        {
            if (_decryptedJson is not null) return _decryptedJson;
            JNode tree;
            if (debug_readLocalJsonFile)
            {
                var path = Path.Combine(Runtime.Folders.PackagedDataPath, LocalDataFolder, LocalDebugJsonFile);
                Log.Error("Reading the plain debug content file " + path + " - for debugging only, never in a release");
                tree = JNode.Parse(Runtime.Folders.Persistent.ReadAllText(path, MaxDescriptionBytes), MaxDescriptionValues);
            }
            else
            {
                // Decrypted into bytes and parsed from them: the file is never made a text.
                tree = EncryptedFile() is { } file ? ReadEncryptedFile(file) : PlaxUtils.DecryptJson([], MaxDescriptionValues);
            }
            return _decryptedJson = Pruned(tree);
        }
        set => _decryptedJson = value;
    }

    /// <summary>True once the content JSON has been built (or set).</summary>
    public bool HasContentTree => _decryptedJson is not null;

    /// <summary>
    /// The content JSON of an encrypted content text (as downloaded), decrypted, parsed, checked for the
    /// shape its readers rely on (<see cref="CheckShape"/>) and pruned, without keeping it; throws a content
    /// error (<see cref="IsContentError"/>) when it cannot be read.
    /// </summary>
    public JNode ReadContent(string encrypted)
    {
        var tree = PlaxUtils.DecryptJson(encrypted, MaxDescriptionValues);
        CheckShape(tree);
        return Pruned(tree);
    }

    /// <summary>The root "dataset_version" of a content tree: its JSON text without double quotes, as a 32-bit decimal integer.</summary>
    public static int DataSetVersionOf(JNode tree) =>
        int.Parse(tree["dataset_version"].ToJson().Replace("\"", ""), NumberStyles.Integer, CultureInfo.InvariantCulture);

    // Pruned before it is handed out, so a format error in a flag never leaves a half-pruned tree in use.
    private JNode Pruned(JNode tree)
    {
        RemoveHiddenObjects(tree, null);
        return tree;
    }

    // The file read into a pooled buffer and decrypted from it: no copy of it is made on the heap.
    private JNode ReadEncryptedFile(string file)
    {
        using var stream = Runtime.Folders.Persistent.OpenRead(file, MaxDescriptionBytes);
        var bytes = ArrayPool<byte>.Shared.Rent((int)System.Math.Min(stream.Length + 1, Array.MaxLength));
        try
        {
            var length = 0;
            int read;
            // Read to its end rather than to the length found at the open: the file may be growing.
            while ((read = stream.Read(bytes, length, bytes.Length - length)) > 0)
            {
                length += read;
                if (length < bytes.Length) continue;
                var larger = ArrayPool<byte>.Shared.Rent((int)System.Math.Min(bytes.Length * 2L, Array.MaxLength));
                bytes.AsSpan(0, length).CopyTo(larger);
                ArrayPool<byte>.Shared.Return(bytes);
                bytes = larger;
            }
            return PlaxUtils.DecryptJson(bytes.AsSpan(0, length), MaxDescriptionValues);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>True for the failures of reading the content JSON: missing or unreadable file, bad shape, wrong key, bad JSON or flag.</summary>
    public static bool IsContentError(Exception e) =>
        e is FormatException or ArgumentException or CryptographicException or IOException or UnauthorizedAccessException
            or OverflowException;

    /// <summary>The root "dataset_version": its JSON text without double quotes, as a 32-bit decimal integer.</summary>
    public int GetDataSetVersion() => DataSetVersionOf(DecryptedJson);

    /// <summary>The encrypted text of the content file, or the empty text (logged) when there is none.</summary>
    public string GetJsonStringEncripted() => EncryptedFile() is { } path ? Runtime.Folders.Persistent.ReadAllText(path, MaxDescriptionBytes) : "";

    // The description's bounds, the same for a download and for the stored or packaged copy.
    private long MaxDescriptionBytes => Plax_BundleLoader.DescriptionBytesLimit(Runtime.Settings);

    private long MaxDescriptionValues => Plax_BundleLoader.DescriptionValuesLimit(Runtime.Settings);

    // The path of the content file, or none (logged) when there is none.
    private string? EncryptedFile()
    {
        var folder = debug_useLocalAssets && !Runtime.App.IsEditor
            ? Path.Combine(Runtime.Folders.PackagedDataPath, LocalDataFolder)
            : Runtime.Folders.PersistentDataPath;
        var path = Path.Combine(folder, Plax_BundleLoader.ImageTargetsJsonFile);
        Log.Message("Reading Json from path: " + path);
        if (Runtime.Folders.Persistent.KindOf(path) is not null) return path;
        Log.Error("Json file does not exist on path: " + path);
        return null;
    }

    /// <summary>
    /// Removes the objects flagged "is_hidden" below <paramref name="node"/>: each array element or
    /// object member of node whose own flag reads true, in one pass over node's children in stored order.
    /// <paramref name="parent"/> is node's container (none for the root).
    /// </summary>
    public void RemoveHiddenObjects(JNode node, JNode? parent) =>
        node.RemoveAllContainers(static (child, scan) => scan.Loader.IsHiddenAfterPruning(child, scan.Node), (Loader: this, Node: node));

    // Prunes an array child, or an object child's member values in stored order until its "is_hidden"
    // reads true; true when the child is to be removed.
    private bool IsHiddenAfterPruning(JNode child, JNode node)
    {
        if (child.IsArray)
        {
            RemoveHiddenObjects(child, node);
            return false;
        }
        if (!child.IsObject) return false;
        // Keys and kinds are read from the slots, so the member values that are neither the flag nor a
        // container are never made nodes.
        for (var i = 0; i < child.Count; i++)
        {
            if (child.KeyAt(i) == _HIDDEN_KEY)
            {
                if (bool.Parse(child.MemberAt(i).Value.Value)) return true;
            }
            else if (child.KindAt(i) is JNodeKind.Array or JNodeKind.Object)
                RemoveHiddenObjects(child.MemberAt(i).Value, child);
        }
        return false;
    }
}
