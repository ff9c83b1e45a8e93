namespace Plax.Engine.Storage;

/// <summary>Writes files through a temporary file beside them and a rename, so a crash never leaves half a file.</summary>
public static class AtomicFile
{
    private static readonly AsyncLocal<Action<string>?> BeforeRenameHook = new();

    /// <summary>
    /// Called with the file's path between writing the temporary file and the rename; tests use it to
    /// simulate a crash or a full disk (by throwing an <see cref="IOException"/>). Set for the calling
    /// flow alone, so tests running side by side do not see each other's.
    /// </summary>
    internal static Action<string>? BeforeRename
    {
        get => BeforeRenameHook.Value;
        set => BeforeRenameHook.Value = value;
    }

    public static void WriteAllBytes(string path, byte[] bytes) => Write(path, file => file.Write(bytes));

    /// <summary>Writes the file whole with what <paramref name="content"/> holds from its position to its end.</summary>
    public static void WriteAllBytes(string path, Stream content) => Write(path, content.CopyTo);

    internal static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    // The temporary file made new, written, flushed to the disk and renamed over the file; removed when any step fails.
    private static void Write(string path, Action<Stream> write)
    {
        DataFile.CreateFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = TemporaryFiles.Beside(path);
        var made = false;
        try
        {
            using (var stream = DataFile.CreateNew(temp))
            {
                made = true;
                write(stream);
                stream.Flush(true);
            }
            BeforeRename?.Invoke(path);
            DataFile.Move(temp, path, overwrite: true);
            made = false;
        }
        finally
        {
            if (made) DataFile.Delete(temp);
        }
    }
}
