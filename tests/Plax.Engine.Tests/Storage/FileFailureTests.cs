/*
 * Makes file operations fail inside a private temporary folder and checks the FileFailure taken
 * from what they throw. Some failures come from real entries, such as a link, a missing name or a
 * path that leads out; the others from a native call replaced through the static
 * NativeCalls.Swapped. The constructor lays out "a", "sub" and "link", and xUnit runs it anew for
 * each case. The second test follows a failure on into the sentence DataRoot.Told makes of it.
 */
using System.Runtime.Versioning;
using Plax.Engine.Native;
using Plax.Engine.Storage;

namespace Plax.Engine.Tests.Storage;

/// <summary>A failed file operation keeps its parts beside its words: the operation, the path as named, the error number and what was found.</summary>
// Links are the Unix ones.
[UnsupportedOSPlatform("windows")]
public sealed class FileFailureTests : IDisposable
{
    private readonly PrivateTemporaryFolder _data = new();

    public FileFailureTests()
    {
        File.WriteAllText(Path.Combine(_data.Path, "a"), "a");
        Directory.CreateDirectory(Path.Combine(_data.Path, "sub"));
        File.CreateSymbolicLink(Path.Combine(_data.Path, "link"), Path.Combine(_data.Path, "a"));
    }

    public void Dispose()
    {
        // The replacement is static and would outlast this test, so it is cleared before the
        // folder is removed.
        NativeCalls.Swapped = null;
        _data.Dispose();
    }

    /// <summary>
    /// The first column picks both the replaced call and the operation that runs; the other columns
    /// are what the failure must report. A path that leads out has 0 as its error number.
    /// </summary>
    public static TheoryData<string, FileOperation, string, int, DataEntryKind?> Failures => new()
    {
        { "rename, the disk full", FileOperation.Rename, "a", NativeError.NoSpace, null },
        { "read, refused", FileOperation.Open, "a", NativeError.AccessDenied, null },
        { "read, missing", FileOperation.Open, "missing", NativeError.NoEntry, null },
        { "read, a link", FileOperation.Open, "link", NativeError.LinkLoop, DataEntryKind.Link },
        { "remove a folder, a link", FileOperation.RemoveFolder, "link", NativeError.NotAFolder, DataEntryKind.Link },
        { "look, a failing disk", FileOperation.Examine, "a", 5, null },
        { "read, a way out", FileOperation.Resolve, "../a", 0, null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_operation_tells_its_operation_its_path_as_named_its_error_number_and_what_it_found(
        string failed, FileOperation operation, string path, int error, DataEntryKind? found)
    {
        var folder = _data.Folder;
        // Opening and looking fail for the name "a" alone and pass other names on to the system,
        // so steps on the way to "a" still work.
        NativeCalls.Swapped = failed switch
        {
            "rename, the disk full" => NativeCalls.System with { RenameAt = (_, _, _, _) => NativeCalls.Fail(NativeError.NoSpace) },
            "read, refused" => NativeCalls.System with { OpenAt = (at, name, flags, mode) => name == "a" ? NativeCalls.Fail(NativeError.AccessDenied) : NativeCalls.System.OpenAt(at, name, flags, mode) },
            "look, a failing disk" => NativeCalls.System with { Statx = (at, name, flags, mask, status) => name == "a" ? NativeCalls.Fail(5) : NativeCalls.System.Statx(at, name, flags, mask, status) },
            _ => null,
        };

        // Record.Exception takes an exception of whatever type; FileFailure.Of must then find the
        // failure in it, and gets null if nothing was thrown.
        var thrown = Record.Exception(() =>
        {
            switch (failed)
            {
                case "rename, the disk full": folder.Move(path, "b", overwrite: false); break;
                case "remove a folder, a link": folder.DeleteFolder(path); break;
                case "look, a failing disk": folder.StatusOf(path); break;
                default: folder.ReadAllBytes(path, 16); break;
            }
        });

        var failure = FileFailure.Of(thrown);
        Assert.NotNull(failure);
        Assert.Equal((operation, path, error, found), (failure.Operation, failure.Path, failure.Error, failure.Found));
        // The two must agree: a failure told by its error number has a system reason, another has
        // none.
        Assert.Equal(failure.ToldByError, DataRoot.SystemReason(thrown) is not null);
    }

    [Fact]
    public void A_failure_that_says_what_the_entry_is_tells_it_after_the_name_a_line_gives_the_path()
    {
        var made = Path.Combine(_data.Path, "sub");

        // The constructor has made "sub" already, so making it again fails with Exists.
        var e = Assert.Throws<FileFailure>(() => _data.Folder.CreatePrivateFolder("sub"));

        Assert.Equal((made, "there already", NativeError.Exists), (e.Named, e.State, e.Error));
        Assert.Null(DataRoot.SystemReason(e));
        // The path told is the one the failure names, so its state follows the name directly; with
        // another path, as in the next line, the failure's own path is put in.
        Assert.Equal("the new folder is there already", DataRoot.Told("the new folder", made, "made", e));
        Assert.Equal($"the new folder cannot be made: {made} is there already", DataRoot.Told("the new folder", Path.Combine(_data.Path, "other"), "made", e));
    }
}
