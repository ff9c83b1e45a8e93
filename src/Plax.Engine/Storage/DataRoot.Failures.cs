using System.Runtime.InteropServices;
using Plax.Engine.Native;

namespace Plax.Engine.Storage;

public sealed partial class DataRoot
{
    /// <summary>
    /// The one shape of a failed system call: the <see cref="FileFailure"/> its <paramref name="operation"/>
    /// on <paramref name="path"/> (as the caller named it beneath its folder) tells for the error number
    /// <paramref name="error"/>, or the base library's exception of a missing entry or a refused access
    /// carrying it. <paramref name="other"/> is the second name (a rename's target, the folders on the way to
    /// a name that is not one), <paramref name="found"/> a look at what is there now, taken only where the
    /// message names it.
    /// </summary>
    internal static Exception Failure(FileOperation operation, string path, int error, string? other = null, Func<DataEntryKind?>? found = null)
    {
        var name = System.IO.Path.GetFileName(path);
        var why = Marshal.GetPInvokeErrorMessage(error);
        return (operation, error) switch
        {
            (FileOperation.OpenOutside, NativeError.LinkLoop) => NotAFile(operation, path, error, DataEntryKind.Link, "a loop of links"),
            (FileOperation.Open or FileOperation.OpenOutside, NativeError.NoEntry) => new FileNotFoundException($"Could not find file '{path}'.", path, Plain($"Could not find file '{path}'.")),
            (FileOperation.Open or FileOperation.OpenOutside, NativeError.NotAFolder) => NotFound(path),
            (FileOperation.Open or FileOperation.OpenOutside, NativeError.Exists) => Plain($"The file '{path}' already exists."),
            // ELOOP: the entry is a link; EISDIR: a folder opened to write; ENXIO: a FIFO or socket no one reads.
            (FileOperation.Open, NativeError.LinkLoop) => NotAFile(operation, path, error, DataEntryKind.Link),
            (FileOperation.Open or FileOperation.OpenOutside, NativeError.IsAFolder) => NotAFile(operation, path, error, DataEntryKind.Folder),
            (FileOperation.Open or FileOperation.OpenOutside, NativeError.NoDevice) => found?.Invoke() is { } kind && kind != DataEntryKind.File
                ? NotAFile(operation, path, error, kind)
                : NotAFile(operation, path, error, DataEntryKind.Other, "not a regular file"),
            (FileOperation.Open or FileOperation.OpenOutside, _) when NativeError.Denies(error) => Denied(path),
            (FileOperation.Open or FileOperation.OpenOutside, _) => Plain($"{name} cannot be opened: {why}"),

            (FileOperation.OpenWay or FileOperation.OpenFolder, NativeError.NoEntry) => NotFound(path),
            (FileOperation.OpenWay or FileOperation.OpenFolder, _) when NativeError.Denies(error) => Denied(path),
            // ENOTDIR: a link (O_NOFOLLOW with O_DIRECTORY) or anything else that is not a folder; ELOOP: a link.
            // A folder again, swapped back since the open, is told as replaced.
            (FileOperation.OpenWay, NativeError.NotAFolder or NativeError.LinkLoop) => found?.Invoke() is { } kind && kind != DataEntryKind.Folder
                ? NotAFolder(operation, path, error, other!, kind)
                : new FileFailure(operation, path, error, $"{other} was replaced while it was opened", DataEntryKind.Folder),
            (FileOperation.OpenWay, _) => Plain($"{other} cannot be opened: {why}"),
            (FileOperation.OpenFolder, NativeError.NotAFolder) => NoFolderOnTheWay(path),
            (FileOperation.OpenFolder, _) => Plain($"{path} cannot be opened: {why}"),
            (FileOperation.Reach, _) => Plain($"{path} cannot be reached: its folder cannot be opened (error {error})"),

            (FileOperation.Rename, NativeError.NoEntry) => new FileNotFoundException($"Could not find file '{path}'.", path, Plain($"Could not find file '{path}'.")),
            (FileOperation.Rename, _) when NativeError.Denies(error) => Denied(other!, path),
            // EISDIR, ENOTEMPTY: a folder in the place of the file.
            (FileOperation.Rename, NativeError.IsAFolder or NativeError.NotEmpty) => NotAFile(operation, path, error, DataEntryKind.Folder, named: other),
            (FileOperation.Rename, _) => Plain($"{name} cannot be renamed to {System.IO.Path.GetFileName(other)}: {why}"),

            (FileOperation.Remove or FileOperation.RemoveFolder, _) when NativeError.Denies(error) => Denied(path),
            (FileOperation.Remove or FileOperation.RemoveFolder, NativeError.IsAFolder) => NotAFile(operation, path, error, DataEntryKind.Folder),
            // ENOTDIR: a link or a file in the folder's place.
            (FileOperation.RemoveFolder, NativeError.NotAFolder) => found?.Invoke() is { } kind and not DataEntryKind.Folder
                ? NotAFolder(operation, path, error, name, kind)
                : new FileFailure(operation, path, error, $"{name} was replaced while it was removed", DataEntryKind.Folder),
            (FileOperation.Remove or FileOperation.RemoveFolder, _) => Plain($"{name} cannot be removed: {why}"),
            (FileOperation.RemoveTree, _) => Plain($"{path} cannot be removed: {why}"),

            (FileOperation.Examine, _) => Plain($"{path} cannot be examined (error {error})"),
            (FileOperation.Make, NativeError.Exists) => new FileFailure(operation, path, error, path, "there already", found: null),
            (FileOperation.Make, _) => Plain($"{path} cannot be made: {why}"),
            (FileOperation.Change, _) => Plain($"{path} cannot be changed: {why}"),
            _ => Plain($"{path}: {why}"),
        };

        // A failure told by its path and the system's words alone.
        FileFailure Plain(string message) => new(operation, path, error, message);

        DirectoryNotFoundException NotFound(string at) => new($"Could not find a part of the path '{at}'.", Plain($"Could not find a part of the path '{at}'."));

        UnauthorizedAccessException Denied(string at, string? failed = null) =>
            new($"Access to the path '{at}' is denied.", new FileFailure(operation, failed ?? at, error, $"Access to the path '{at}' is denied."));
    }

    /// <summary>
    /// What the failed file operation <paramref name="e"/> met, in the system's words ("Permission denied",
    /// "No space left on device"), for a line that names the path itself: the exception's message repeats the
    /// path, or a name beneath it that means nothing to the user (a temporary file's), beside those words.
    /// Null for a failure that says more, whose message is to be told whole: an entry of another kind
    /// ("NAME is a link, not a file"), a path that leaves its folder.
    /// </summary>
    public static string? SystemReason(Exception e) => FileFailure.Of(e) switch
    {
        { ToldByError: true } failure => Marshal.GetPInvokeErrorMessage(failure.Error),
        not null => null,
        // The base library's own: its type or raw error number.
        _ => e switch
        {
            UnauthorizedAccessException => Marshal.GetPInvokeErrorMessage(NativeError.AccessDenied),
            FileNotFoundException or DirectoryNotFoundException => Marshal.GetPInvokeErrorMessage(NativeError.NoEntry),
            IOException { HResult: > 0 and < 4096 } => Marshal.GetPInvokeErrorMessage(e.HResult),
            _ => null,
        },
    };

    /// <summary>
    /// One line for the failure <paramref name="e"/> of an operation on <paramref name="path"/>, the line naming
    /// the path itself as <paramref name="named"/> ("the data folder /x"), so that it is said once: "NAMED cannot
    /// be ACTION: " and the system's words (<see cref="SystemReason"/>), or "NAMED is a file, not a folder"
    /// when the failure tells what is at the path, or else its message.
    /// </summary>
    public static string Told(string named, string path, string action, Exception e) =>
        SystemReason(e) is { } why ? $"{named} cannot be {action}: {why}"
        : FileFailure.Of(e) is { State: { } state } failure && failure.Named == System.IO.Path.TrimEndingDirectorySeparator(path) ? $"{named} is {state}"
        : $"{named} cannot be {action}: {e.Message}";

    // What a path that cannot be opened as a folder meets: itself or the nearest folder above it that is
    // there and is something else ("/home/ana/.cache is a file, not a folder").
    private static FileFailure NoFolderOnTheWay(string path)
    {
        for (var at = path; at is not null; at = System.IO.Path.GetDirectoryName(at))
            if (OutsideFile.KindAtEnd(at) is { } kind)
                return kind == DataEntryKind.Folder
                    ? new FileFailure(FileOperation.OpenFolder, path, NativeError.NotAFolder, $"a part of the path {path} is not a folder", kind)
                    : NotAFolder(FileOperation.OpenFolder, path, NativeError.NotAFolder, at, kind);
        return new FileFailure(FileOperation.OpenFolder, path, NativeError.NotAFolder, $"a part of the path {path} is not a folder", DataEntryKind.Folder);
    }

    // "NAMED is a link, not a folder": what the operation on path found at named (the path or a name on the way).
    private static FileFailure NotAFolder(FileOperation operation, string path, int error, string named, DataEntryKind found) =>
        new(operation, path, error, named, $"{Describe(found)}, not a folder", found);

    // "NAME is a FIFO, not a file": what the operation on path (or on named, by its file name) found there.
    internal static FileFailure NotAFile(FileOperation operation, string path, int error, DataEntryKind found, string? what = null, string? named = null) =>
        new(operation, path, error, System.IO.Path.GetFileName(named ?? path), $"{what ?? Describe(found)}, not a file", found);
}
