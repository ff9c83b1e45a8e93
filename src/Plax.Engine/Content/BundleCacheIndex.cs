using System.Text.Json;
using System.Text.Json.Serialization;
using Plax.Engine.Core;
using Plax.Engine.Storage;

namespace Plax.Engine.Content;

/// <summary>
/// The list of cached copies, one per bundle name, kept in "index.json" beside the copies and
/// rewritten atomically, read with a size bound and never through a link, and never written past that bound
/// (an entry that would bring it there is not made: its bundle is used from its download). Files of the cache's own naming
/// that the list does not name (left by an interrupted write) are removed once they are old enough not to
/// be another run's download in progress or fresh copy; nothing else in the folder is touched.
/// </summary>
internal sealed class BundleCacheIndex
{
    public const string FileName = "index.json";

    private readonly DataRoot _root;
    private readonly string _folder;
    private readonly List<BundleKey> _keys = new();

    private BundleCacheIndex(DataRoot root, string folder) => (_root, _folder) = (root, folder);

    public IReadOnlyList<BundleKey> Keys => _keys;

    public string PathOf(BundleKey key) => Path.Combine(_folder, key.FileName);

    /// <summary>Reads the index of <paramref name="folder"/> beneath <paramref name="root"/> and removes the stray files last written before <paramref name="runStart"/> minus <see cref="TemporaryFiles.StrayAge"/>.</summary>
    public static BundleCacheIndex Open(DataRoot root, string folder, DateTime runStart)
    {
        try
        {
            root.CreateFolder(folder);
        }
        catch (IOException) when (root.KindOf(folder) == DataEntryKind.Link)
        {
            // A link in the folder's place is a damaged entry: nothing is read or written through it (the index
            // reads as damaged, and each copy's write fails). A file there fails the cache's start, naming it.
        }
        var index = new BundleCacheIndex(root, folder);
        index.Read();
        index.RemoveStrayFiles(runStart);
        return index;
    }

    public BundleKey? CopyOf(string name) => _keys.Cast<BundleKey?>().FirstOrDefault(k => k!.Value.Name == name);

    public bool Contains(BundleKey key) => _keys.Contains(key);

    /// <summary>
    /// Makes <paramref name="key"/> the copy of its name (<paramref name="replaced"/>: the key it replaced, if
    /// any). False, with a warning and the index as it was, when its entry would bring the index past the bound
    /// it is read with: an index written larger would be read as damaged, and every copy downloaded again.
    /// </summary>
    public bool Put(BundleKey key, out BundleKey? replaced)
    {
        replaced = null;
        var old = CopyOf(key.Name);
        var at = old is { } o ? _keys.IndexOf(o) : -1;
        if (at >= 0) _keys.RemoveAt(at);
        _keys.Add(key);
        var bytes = Serialize();
        if (bytes.Length > DataRoot.SmallFileMaxBytes)
        {
            _keys.RemoveAt(_keys.Count - 1);
            if (at >= 0) _keys.Insert(at, old!.Value);
            Log.Warning($"Bundle {key} is not cached: its entry would make {FileName} {bytes.Length} bytes, more than the {DataRoot.SmallFileMaxBytes} it is read with; it is used from its download");
            return false;
        }
        Write(bytes);
        replaced = old == key ? null : old;
        return true;
    }

    public void Remove(BundleKey key)
    {
        if (_keys.Remove(key)) Save();
    }

    public void Clear()
    {
        _keys.Clear();
        Save();
    }

    private void Read()
    {
        var path = Path.Combine(_folder, FileName);
        try
        {
            if (_root.KindOf(path) is null) return;
            var text = _root.ReadAllText(path, DataRoot.SmallFileMaxBytes);
            var records = JsonSerializer.Deserialize<List<Record>>(text) ?? throw new JsonException("empty index");
            foreach (var r in records)
            {
                var key = r.ToKey() ?? throw new JsonException("an entry without name, version or hash");
                if (CopyOf(key.Name) is null && _root.KindOf(PathOf(key)) is { } kind && kind != DataEntryKind.Folder) _keys.Add(key);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            _keys.Clear();
            Log.Warning($"Bundle cache index was damaged and is read as empty ({e.Message}); bundles are downloaded again");
        }
    }

    // Another run on the same folder may be writing a download or have just cached a copy this index
    // does not know: the sweep leaves files younger than that can be.
    private void RemoveStrayFiles(DateTime runStart)
    {
        var kept = new HashSet<string>(_keys.Select(k => k.FileName), StringComparer.Ordinal);
        TemporaryFiles.Sweep(_root, _folder, name => !kept.Contains(name) && IsOwnFileName(name), runStart);
    }

    /// <summary>
    /// True for the names the cache gives its files: "&lt;32 hex&gt;.bundle" copies, and the temporary files
    /// of a copy's download and of the index's save.
    /// </summary>
    internal static bool IsOwnFileName(string name) =>
        IsCopyName(name) || TemporaryFiles.IsTemporaryOf(name, target => target == FileName || IsCopyName(target));

    private static bool IsCopyName(string name) =>
        name.Length == 32 + ".bundle".Length && name.EndsWith(".bundle", StringComparison.Ordinal) && name[..32].All(char.IsAsciiHexDigitLower);

    // A removal that cannot be saved (a full disk, a link in the folder's place) leaves the file naming copies
    // that are gone: each is found missing, or damaged, when it is next read.
    private void Save()
    {
        try
        {
            Write(Serialize());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Bundle cache index could not be saved ({e.Message})");
        }
    }

    private byte[] Serialize() => JsonSerializer.SerializeToUtf8Bytes(_keys.Select(Record.Of).ToList());

    private void Write(byte[] bytes) => _root.WriteAllBytes(Path.Combine(_folder, FileName), bytes);

    private sealed class Record
    {
        [JsonPropertyName("name")] public string? Name { get; set; }

        [JsonPropertyName("version")]
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public int? Version { get; set; }

        [JsonPropertyName("hash")]
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public string? Hash { get; set; }

        public static Record Of(BundleKey key) => new() { Name = key.Name, Version = key.Version, Hash = key.Hash?.ToString() };

        public BundleKey? ToKey()
        {
            if (string.IsNullOrEmpty(Name)) return null;
            if (Version is { } v) return BundleKey.Of(Name, v);
            return Hash128.TryParse(Hash, out var h) ? BundleKey.Of(Name, h) : null;
        }
    }
}
