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
            (FileOperation.Open or FileOperation.OpenOutside, NativeError.NoEntry) => new FileNotFoundException($"Could not find file '{path}'.", path),
            (FileOperation.Open or FileOperation.OpenOutside, NativeError.NotAFolder) => NotFound(path),
            (FileOperation.Open or FileOperation.OpenOutside, NativeError.Exists) => new IOException($"The file '{path}' already exists."),
            // ELOOP: the entry is a link; EISDIR: a folder opened to write; ENXIO: a FIFO or socket no one reads.
            (FileOperation.Open, NativeError.LinkLoop) => NotAFile(path, Describe(DataEntryKind.Link)),
            (FileOperation.Open or FileOperation.OpenOutside, NativeError.IsAFolder) => NotAFile(path, Describe(DataEntryKind.Folder)),
            (FileOperation.Open or FileOperation.OpenOutside, NativeError.NoDevice) =>
                NotAFile(path, found?.Invoke() is { } kind && kind != DataEntryKind.File ? Describe(kind) : "not a regular file"),
            (FileOperation.Open or FileOperation.OpenOutside, _) when NativeError.Denies(error) => Denied(path),
            (FileOperation.Open or FileOperation.OpenOutside, _) => new IOException($"{name} cannot be opened: {why}"),

            (FileOperation.OpenWay or FileOperation.OpenFolder, NativeError.NoEntry) => NotFound(path),
            (FileOperation.OpenWay or FileOperation.OpenFolder, _) when NativeError.Denies(error) => Denied(path),
            // ENOTDIR: a link (O_NOFOLLOW with O_DIRECTORY) or anything else that is not a folder; ELOOP: a link.
            // A folder again, swapped back since the open, is told as replaced.
            (FileOperation.OpenWay, NativeError.NotAFolder or NativeError.LinkLoop) => found?.Invoke() is { } kind && kind != DataEntryKind.Folder
                ? new IOException($"{other} is {Describe(kind)}, not a folder")
                : new IOException($"{other} was replaced while it was opened"),
            (FileOperation.OpenWay, _) => new IOException($"{other} cannot be opened: {why}"),
            (FileOperation.OpenFolder, NativeError.NotAFolder) => NoFolderOnTheWay(path),
            (FileOperation.OpenFolder, _) => new IOException($"{path} cannot be opened: {why}"),
            (FileOperation.Reach, _) => new IOException($"{path} cannot be reached: its folder cannot be opened (error {error})"),

            (FileOperation.Rename, NativeError.NoEntry) => new FileNotFoundException($"Could not find file '{path}'.", path),
            (FileOperation.Rename, _) when NativeError.Denies(error) => Denied(other!),
            // EISDIR, ENOTEMPTY: a folder in the place of the file.
            (FileOperation.Rename, NativeError.IsAFolder or NativeError.NotEmpty) => NotAFile(other!, Describe(DataEntryKind.Folder)),
            (FileOperation.Rename, _) => new IOException($"{name} cannot be renamed to {System.IO.Path.GetFileName(other)}: {why}"),

            (FileOperation.Remove or FileOperation.RemoveFolder, _) when NativeError.Denies(error) => Denied(path),
            (FileOperation.Remove or FileOperation.RemoveFolder, NativeError.IsAFolder) => NotAFile(path, Describe(DataEntryKind.Folder)),
            // ENOTDIR: a link or a file in the folder's place.
            (FileOperation.RemoveFolder, NativeError.NotAFolder) => found?.Invoke() is { } kind and not DataEntryKind.Folder
                ? new IOException($"{name} is {Describe(kind)}, not a folder")
                : new IOException($"{name} was replaced while it was removed"),
            (FileOperation.Remove or FileOperation.RemoveFolder, _) => new IOException($"{name} cannot be removed: {why}"),
            (FileOperation.RemoveTree, _) => new IOException($"{path} cannot be removed: {why}"),

            (FileOperation.Examine, _) => new IOException($"{path} cannot be examined (error {error})"),
            (FileOperation.Make, NativeError.Exists) => new IOException($"{path} is there already"),
            (FileOperation.Make, _) => new IOException($"{path} cannot be made: {why}"),
            (FileOperation.Change, _) => new IOException($"{path} cannot be changed: {why}"),
            _ => new IOException($"{path}: {why}"),
        };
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
