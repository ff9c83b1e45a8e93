using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Engine.Storage;

namespace Plax.Engine.Device;

/// <summary>
/// The device gallery's stand-in: albums are folders under <see cref="Folder"/> in the persistent data
/// folder. Saving needs the storage write permission of the host; files are written whole or not at all.
/// Every save is recorded and reported to its completion callback (success, path).
/// </summary>
public sealed class GallerySaver
{
    /// <summary>The gallery's folder under the persistent data folder.</summary>
    public const string FolderName = "Gallery";
    public const string WritePermission = "android.permission.WRITE_EXTERNAL_STORAGE";

    private readonly Runtime _runtime;
    private readonly List<GallerySave> _saves = new();

    public GallerySaver(Runtime runtime)
    {
        _runtime = runtime;
        Folder = Path.Combine(runtime.Folders.PersistentDataPath, FolderName);
    }

    /// <summary>The folder holding the albums.</summary>
    public string Folder { get; }

    /// <summary>Every save asked for, in order.</summary>
    public IReadOnlyList<GallerySave> Saves => _saves;

    public event Action<GallerySave>? Saved;

    /// <summary>Whether the gallery may be written: granted, denied, or should ask.</summary>
    public PermissionState CheckPermission() => _runtime.Host.CheckPermission(WritePermission);

    /// <summary>Asks the host for the write permission; returns its answer.</summary>
    public PermissionState RequestPermission() => _runtime.Host.RequestPermission(WritePermission);

    /// <summary>Saves a picture in <paramref name="album"/>: PNG for a ".png" name, otherwise JPEG at quality 100.</summary>
    public void SaveImage(Texture2D image, string album, string fileName, Action<bool, string>? completed = null) =>
        Save(GalleryMediaKind.Image, album, fileName, completed, path =>
        {
            var bytes = fileName.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? image.EncodeToPng() : image.EncodeToJpeg(100);
            _runtime.Folders.Persistent.WriteAllBytes(path, bytes);
        });

    /// <summary>
    /// Copies an existing video file into <paramref name="album"/>; "{0}" in the pattern becomes the
    /// first number from 1 that names no file yet.
    /// </summary>
    public void SaveVideo(string existingFile, string album, string fileNamePattern, Action<bool, string>? completed = null)
    {
        var albumFolder = DataRoot.Under(Folder, album);
        var fileName = albumFolder is null ? fileNamePattern : FirstFreeName(albumFolder, fileNamePattern);
        Save(GalleryMediaKind.Video, album, fileName, completed, path =>
        {
            if (_runtime.Folders.Holding(existingFile).KindOf(existingFile) is null) throw new FileNotFoundException($"no video file at {existingFile}");
            // The recording is read as the data folder's own file: never through a link, nor from a FIFO.
            using var source = _runtime.Folders.Holding(existingFile).OpenRead(existingFile);
            _runtime.Folders.Persistent.WriteAllBytes(path, source);
        });
    }

    private void Save(GalleryMediaKind kind, string album, string fileName, Action<bool, string>? completed, Action<string> write)
    {
        string? error = null;
        var path = ItemPath(album, fileName);
        if (path is null) error = $"'{album}/{fileName}' is not an album and file name";
        else if (CheckPermission() != PermissionState.Granted) error = "the storage write permission is not granted";
        else
        {
            try
            {
                _runtime.Folders.Persistent.CreateFolder(Path.GetDirectoryName(path)!);
                write(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                error = e.Message;
            }
        }
        var save = new GallerySave(kind, album, fileName, error is null ? path : null, error);
        _saves.Add(save);
        if (error is not null) Log.Warning($"Gallery: {save}");
        Saved?.Invoke(save);
        completed?.Invoke(error is null, error is null ? path! : "");
    }

    // An album and a file name are plain names: nothing that leaves the gallery folder.
    private string? ItemPath(string album, string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName.IndexOfAny(new[] { '/', '\\' }) >= 0) return null;
        var albumFolder = DataRoot.Under(Folder, album);
        if (albumFolder is null || Path.GetDirectoryName(albumFolder) != Folder) return null;
        return DataRoot.Under(albumFolder, fileName);
    }

    /// <summary>True when <paramref name="fileName"/> is <paramref name="pattern"/> with a whole number in place of its "{0}".</summary>
    public static bool IsNameOf(string pattern, string fileName)
    {
        var at = pattern.IndexOf("{0}", StringComparison.Ordinal);
        if (at < 0) return fileName == pattern;
        var (before, after) = (pattern[..at], pattern[(at + 3)..]);
        return fileName.Length > before.Length + after.Length
            && fileName.StartsWith(before, StringComparison.Ordinal)
            && fileName.EndsWith(after, StringComparison.Ordinal)
            && fileName[before.Length..^after.Length].All(char.IsAsciiDigit);
    }

    private string FirstFreeName(string albumFolder, string pattern)
    {
        if (!pattern.Contains("{0}", StringComparison.Ordinal)) return pattern;
        for (var n = 1; ; n++)
        {
            var name = pattern.Replace("{0}", n.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
            try
            {
                if (_runtime.Folders.Persistent.KindOf(Path.Combine(albumFolder, name)) is null) return name;
            }
            catch (IOException)
            {
                // The album cannot be looked in (a link in its place): the save that follows fails and tells why.
                return name;
            }
        }
    }
}
