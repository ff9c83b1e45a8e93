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

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = TemporaryFiles.Beside(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            BeforeRename?.Invoke(path);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    internal static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));
}
