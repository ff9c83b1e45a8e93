namespace Plax.Engine.Storage;

/// <summary>
/// The whole write of a file beneath a folder (<see cref="DataRoot.WriteAllBytes(string, byte[])"/>): through a
/// pending file beside it and one rename, so a crash never leaves half a file.
/// </summary>
internal static class AtomicFile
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

    // The temporary file made new, written, flushed to the disk and renamed over the file; removed when any step fails.
    internal static void Write(DataRoot root, string path, Action<Stream> write, bool flushToDisk = true)
    {
        var full = root.FullPathOf(path);
        root.CreateFolder(Path.GetDirectoryName(full)!);
        var temp = TemporaryFiles.Beside(full);
        var made = false;
        try
        {
            using (var stream = root.CreateNew(temp))
            {
                made = true;
                write(stream);
                stream.Flush(flushToDisk);
            }
            BeforeRename?.Invoke(path);
            root.Move(temp, full, overwrite: true);
            made = false;
        }
        finally
        {
            if (made) root.Delete(temp);
        }
    }
}
