/*
 * Swaps entries in the table of system calls and checks what callers of the storage folders then
 * see: the exception's type, its exact message and the state left on disk. The tests share no
 * files, since xUnit builds a new instance, with its own temporary folder holding one file "a",
 * for each case. NativeCalls.Swapped selects the table in use, and null brings back the system's
 * own.
 */
using System.Runtime.Versioning;
using Plax.Engine.Native;
using Plax.Engine.Storage;

namespace Plax.Engine.Tests.Native;

/// <summary>The table of system calls: an entry swapped by a test fails the operations that call it as the system's failure would, in the test's flow alone.</summary>
// The table's calls are Linux's.
[SupportedOSPlatform("linux")]
public sealed class NativeCallsTests : IDisposable
{
    private readonly PrivateTemporaryFolder _data = new();

    public NativeCallsTests() => File.WriteAllText(Path.Combine(_data.Path, "a"), "a");

    public void Dispose()
    {
        // The swap is cleared first, so that the folder is disposed with the system's calls even
        // when a test fails halfway.
        NativeCalls.Swapped = null;
        _data.Dispose();
    }

    /// <summary>
    /// Each row gives the error number, the exact exception type and the whole message. The path
    /// named depends on the error: a refused access names the target b, a missing entry the source
    /// a.
    /// </summary>
    public static TheoryData<int, Type, string> RenameFailures => new()
    {
        { NativeError.AccessDenied, typeof(UnauthorizedAccessException), "Access to the path 'b' is denied." },
        { NativeError.NoEntry, typeof(FileNotFoundException), "Could not find file 'a'." },
        { NativeError.IsAFolder, typeof(FileFailure), "b is a folder, not a file" },
        { NativeError.NoSpace, typeof(FileFailure), "a cannot be renamed to b: No space left on device" },
    };

    [Theory]
    [MemberData(nameof(RenameFailures))]
    public void A_rename_the_system_refuses_is_told_by_its_error_number(int error, Type type, string message)
    {
        // The copy replaces RenameAt alone; the other entries remain the system's.
        NativeCalls.Swapped = NativeCalls.System with { RenameAt = (_, _, _, _) => NativeCalls.Fail(error) };

        var e = Assert.Throws(type, () => _data.Folder.Move("a", "b", overwrite: false));

        Assert.Equal(message, e.Message);
        // With the swap gone the same move succeeds without overwriting, which shows that the
        // refused one left a in place and made no b.
        NativeCalls.Swapped = null;
        _data.Folder.Move("a", "b", overwrite: false);
        Assert.Equal("a", File.ReadAllText(Path.Combine(_data.Path, "b")));
    }

    [Theory]
    [InlineData("a folder opened")]
    [InlineData("a folder made")]
    [InlineData("a held folder's file read")]
    [InlineData("a file named from outside read")]
    public void Where_the_calls_are_not_the_systems_no_folder_is_held_and_nothing_is_made(string way)
    {
        var missing = Path.Combine(_data.Path, "new");
        // The swap follows the making of _data, so the held folder's case meets the other table
        // only when it reads.
        NativeCalls.Swapped = NativeCalls.Elsewhere;

        var e = Assert.Throws<PlatformNotSupportedException>(() =>
        {
            switch (way)
            {
                // Disposing at once leaves nothing open should the call wrongly succeed.
                case "a folder opened": DataRoot.Open(_data.Path).Dispose(); break;
                case "a folder made": DataRoot.OpenOrCreateFolder(missing).Dispose(); break;
                case "a held folder's file read": _data.Folder.ReadAllBytes("a", 16); break;
                default: OutsideFile.ReadAllBytes(Path.Combine(_data.Path, "a"), 16); break;
            }
        });

        Assert.Equal("the platform runs on Linux alone (x64, x86, Arm64 or Arm), whose system calls hold its folders open", e.Message);
        Assert.False(NativeCalls.Supported);
        NativeCalls.Swapped = null;
        Assert.True(NativeCalls.Supported);
        Assert.False(Directory.Exists(missing));
    }

    [Fact]
    public async Task A_swapped_entry_fails_only_the_flow_that_swapped_it()
    {
        var swapped = new ManualResetEventSlim();
        // A flow started before the swap: the system's calls.
        var other = Task.Run(() =>
        {
            // Waits until the swap is in place; an earlier read would succeed in any case and
            // prove nothing.
            swapped.Wait();
            return _data.Folder.ReadAllText("a", 16);
        });

        // Only the name "a" is refused, and other names go on to the system's call.
        NativeCalls.Swapped = NativeCalls.System with
        {
            OpenAt = (folder, name, flags, mode) => name == "a" ? NativeCalls.Fail(NativeError.AccessDenied) : NativeCalls.System.OpenAt(folder, name, flags, mode),
        };
        swapped.Set();

        Assert.Equal("a", await other);
        // The swap must outlast the await: the read that worked in the other flow still fails in
        // this one.
        var e = Assert.Throws<UnauthorizedAccessException>(() => _data.Folder.ReadAllText("a", 16));
        Assert.Equal("Access to the path 'a' is denied.", e.Message);
    }
}
