using System.Runtime.InteropServices;
using Plax.Engine.Native;

namespace Plax.Engine.Storage;

public sealed partial class DataRoot
{
    /// <summary>
    /// The one shape of a failed system call: the exception its <paramref name="operation"/> on
    /// <paramref name="path"/> (as the caller named it beneath its folder) tells for the error number
    /// <paramref name="error"/>. <paramref name="other"/> is the second name (a rename's target, the folders
    /// on the way to a name that is not one), <paramref name="found"/> a look at what is there now, taken only
    /// where the message names it.
    /// </summary>
    internal static Exception Failure(FileOperation operation, string path, int error, string? other = null, Func<DataEntryKind?>? found = null)
    {
        var name = System.IO.Path.GetFileName(path);
        var why = Marshal.GetPInvokeErrorMessage(error);
        return (operation, error) switch
        {
            (FileOperation.OpenOutside, NativeError.LinkLoop) => NotAFile(path, "a loop of links"),
            (FileOperation.Open or FileOperation.OpenOutside, NativeError.NoEntry) => Plain(new FileNotFoundException($"Could not find file '{path}'.", path)),
            (FileOperation.Open or FileOperation.OpenOutside, NativeError.NotAFolder) => Plain(NotFound(path)),
            (FileOperation.Open or FileOperation.OpenOutside, NativeError.Exists) => Plain(new IOException($"The file '{path}' already exists.")),
            // ELOOP: the entry is a link; EISDIR: a folder opened to write; ENXIO: a FIFO or socket no one reads.
            (FileOperation.Open, NativeError.LinkLoop) => NotAFile(path, Describe(DataEntryKind.Link)),
            (FileOperation.Open or FileOperation.OpenOutside, NativeError.IsAFolder) => NotAFile(path, Describe(DataEntryKind.Folder)),
            (FileOperation.Open or FileOperation.OpenOutside, NativeError.NoDevice) =>
                NotAFile(path, found?.Invoke() is { } kind && kind != DataEntryKind.File ? Describe(kind) : "not a regular file"),
            (FileOperation.Open or FileOperation.OpenOutside, _) when NativeError.Denies(error) => Plain(Denied(path)),
            (FileOperation.Open or FileOperation.OpenOutside, _) => Plain(new IOException($"{name} cannot be opened: {why}")),

            (FileOperation.OpenWay or FileOperation.OpenFolder, NativeError.NoEntry) => Plain(NotFound(path)),
            (FileOperation.OpenWay or FileOperation.OpenFolder, _) when NativeError.Denies(error) => Plain(Denied(path)),
            // ENOTDIR: a link (O_NOFOLLOW with O_DIRECTORY) or anything else that is not a folder; ELOOP: a link.
            // A folder again, swapped back since the open, is told as replaced.
            (FileOperation.OpenWay, NativeError.NotAFolder or NativeError.LinkLoop) => found?.Invoke() is { } kind && kind != DataEntryKind.Folder
                ? new IOException($"{other} is {Describe(kind)}, not a folder")
                : new IOException($"{other} was replaced while it was opened"),
            (FileOperation.OpenWay, _) => Plain(new IOException($"{other} cannot be opened: {why}")),
            (FileOperation.OpenFolder, NativeError.NotAFolder) => NoFolderOnTheWay(path),
            (FileOperation.OpenFolder, _) => Plain(new IOException($"{path} cannot be opened: {why}")),
            (FileOperation.Reach, _) => Plain(new IOException($"{path} cannot be reached: its folder cannot be opened (error {error})")),

            (FileOperation.Rename, NativeError.NoEntry) => Plain(new FileNotFoundException($"Could not find file '{path}'.", path)),
            (FileOperation.Rename, _) when NativeError.Denies(error) => Plain(Denied(other!)),
            // EISDIR, ENOTEMPTY: a folder in the place of the file.
            (FileOperation.Rename, NativeError.IsAFolder or NativeError.NotEmpty) => NotAFile(other!, Describe(DataEntryKind.Folder)),
            (FileOperation.Rename, _) => Plain(new IOException($"{name} cannot be renamed to {System.IO.Path.GetFileName(other)}: {why}")),

            (FileOperation.Remove or FileOperation.RemoveFolder, _) when NativeError.Denies(error) => Plain(Denied(path)),
            (FileOperation.Remove or FileOperation.RemoveFolder, NativeError.IsAFolder) => NotAFile(path, Describe(DataEntryKind.Folder)),
            // ENOTDIR: a link or a file in the folder's place.
            (FileOperation.RemoveFolder, NativeError.NotAFolder) => found?.Invoke() is { } kind and not DataEntryKind.Folder
                ? new IOException($"{name} is {Describe(kind)}, not a folder")
                : new IOException($"{name} was replaced while it was removed"),
            (FileOperation.Remove or FileOperation.RemoveFolder, _) => Plain(new IOException($"{name} cannot be removed: {why}")),
            (FileOperation.RemoveTree, _) => Plain(new IOException($"{path} cannot be removed: {why}")),

            (FileOperation.Examine, _) => Plain(new IOException($"{path} cannot be examined (error {error})")),
            (FileOperation.Make, NativeError.Exists) => new IOException($"{path} is there already"),
            (FileOperation.Make, _) => Plain(new IOException($"{path} cannot be made: {why}")),
            (FileOperation.Change, _) => Plain(new IOException($"{path} cannot be changed: {why}")),
            _ => Plain(new IOException($"{path}: {why}")),
        };

        // A failure told by its path and the system's words alone keeps its error number, for a line that
        // names the path itself (SystemReason).
        Exception Plain(Exception e)
        {
            e.Data[ErrorNumberKey] = error;
            return e;
        }
    }

    private const string ErrorNumberKey = "Plax.Engine.Storage.ErrorNumber";

    /// <summary>
    /// What the failed file operation <paramref name="e"/> met, in the system's words ("Permission denied",
    /// "No space left on device"), for a line that names the path itself: the exception's message repeats the
    /// path, or a name beneath it that means nothing to the user (a temporary file's), beside those words.
    /// Null for a failure that says more, whose message is to be told whole: an entry of another kind
    /// ("NAME is a link, not a file"), a path that leaves its folder.
    /// </summary>
    public static string? SystemReason(Exception e) => e switch
    {
        _ when e.Data[ErrorNumberKey] is int error => Marshal.GetPInvokeErrorMessage(error),
        // The base library's own (a folder made by path, off Linux or with its parents): its type or raw error number.
        UnauthorizedAccessException => Marshal.GetPInvokeErrorMessage(NativeError.AccessDenied),
        FileNotFoundException or DirectoryNotFoundException => Marshal.GetPInvokeErrorMessage(NativeError.NoEntry),
        IOException { HResult: > 0 and < 4096 } => Marshal.GetPInvokeErrorMessage(e.HResult),
        _ => null,
    };

    /// <summary>
    /// One line for the failure <paramref name="e"/> of an operation on <paramref name="path"/>, the line naming
    /// the path itself as <paramref name="named"/> ("the data folder /x"), so that it is said once: "NAMED cannot
    /// be ACTION: " and the system's words (<see cref="SystemReason"/>), or "NAMED is a file, not a folder"
    /// when the failure tells what is at the path.
    /// </summary>
    public static string Told(string named, string path, string action, Exception e)
    {
        var at = System.IO.Path.TrimEndingDirectorySeparator(path) + " is ";
        return SystemReason(e) is { } why ? $"{named} cannot be {action}: {why}"
            : e.Message.StartsWith(at, StringComparison.Ordinal) ? $"{named} is {e.Message[at.Length..]}"
            : $"{named} cannot be {action}: {e.Message}";
    }

    private static DirectoryNotFoundException NotFound(string path) => new($"Could not find a part of the path '{path}'.");

    private static UnauthorizedAccessException Denied(string path) => new($"Access to the path '{path}' is denied.");

    // What a path that cannot be opened as a folder meets: itself or the nearest folder above it that is
    // there and is something else ("/home/ana/.cache is a file, not a folder").
    private static IOException NoFolderOnTheWay(string path)
    {
        for (var at = path; at is not null; at = System.IO.Path.GetDirectoryName(at))
            if (OutsideFile.KindAtEnd(at) is { } kind)
                return new IOException(kind == DataEntryKind.Folder ? $"a part of the path {path} is not a folder" : $"{at} is {Describe(kind)}, not a folder");
        return new IOException($"a part of the path {path} is not a folder");
    }

    internal static IOException NotAFile(string path, string what) => new($"{System.IO.Path.GetFileName(path)} is {what}, not a file");
}
