using Plax.Engine.Core;
using Plax.Engine.Storage;

namespace Plax.Engine.Content;

public sealed partial class BundleCache
{
    /// <summary>
    /// The cached copy of <paramref name="key"/>, checked as its download was (whole, within the limits,
    /// its archive named as the key) and held open for its assets to be read from; null, and the copy dropped
    /// with a warning, when it is missing, unreadable, damaged or another bundle's.
    /// </summary>
    internal BundleArchive? ReadCached(BundleKey key)
    {
        if (!_index.Contains(key)) return null;
        string problem;
        try
        {
            var archive = BundleArchive.Read(Runtime.Folders.Persistent.OpenRead(_index.PathOf(key), MaxDownloadBytes), Limits);
            if (string.Equals(archive.Name, key.Name, StringComparison.Ordinal)) return archive;
            problem = $"its archive is named '{archive.Name}'";
            archive.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BundleFormatException)
        {
            problem = e.Message;
        }
        // Repaired by the download that follows; that download's own failure is an error.
        Log.Warning($"Cached bundle {key} is damaged and is downloaded again ({problem})");
        Drop(key);
        return null;
    }

    /// <summary>
    /// Drops the cached copy of <paramref name="key"/> whose asset the reader refused (its error is logged
    /// already), with a warning: nothing is downloaded in this run, the next run downloads it again. Nothing
    /// happens when the copy is no longer the cached one (replaced, dropped, or never cached).
    /// </summary>
    internal void DropRefused(BundleKey key)
    {
        if (!_index.Contains(key)) return;
        Log.Warning($"Cached bundle {key} is dropped, since an asset of it could not be read; the next run downloads it again");
        Drop(key);
    }

    private void Drop(BundleKey key)
    {
        _index.Remove(key);
        Delete(key);
    }

    /// <summary>A new temporary file in the cache folder for a download of <paramref name="key"/>.</summary>
    internal string TemporaryFileOf(BundleKey key) => TemporaryFiles.Beside(_index.PathOf(key));

    /// <summary>
    /// Moves the checked download in <paramref name="file"/> into place as the copy of <paramref name="key"/>,
    /// unless a newer version of the same name is cached already or the index has no room for it (the file is
    /// then deleted).
    /// </summary>
    internal void Store(BundleKey key, string file)
    {
        if (_index.CopyOf(key.Name) is { Version: { } cached } && key.Version is { } wanted && cached > wanted)
        {
            DeleteFile(file);
            return;
        }
        try
        {
            Runtime.Folders.Persistent.Move(file, _index.PathOf(key), overwrite: true);
            // A copy the index cannot name would only wait for the sweep: the bundle is used from its download.
            if (!_index.Put(key, out var replaced)) DeleteFile(_index.PathOf(key));
            else if (replaced is { } old) Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Bundle {key} could not be cached ({e.Message})");
            DeleteFile(file);
        }
    }

    /// <summary>Deletes a file of the cache's own making if it is there; a failure leaves it to the next start.</summary>
    internal void DeleteFile(string file)
    {
        try
        {
            Runtime.Folders.Persistent.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Removed as a stray file at a later start.
        }
    }

    private bool Delete(BundleKey key)
    {
        try
        {
            Runtime.Folders.Persistent.Delete(_index.PathOf(key));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cached bundle {key} could not be removed ({e.Message})");
            return false;
        }
    }
}
