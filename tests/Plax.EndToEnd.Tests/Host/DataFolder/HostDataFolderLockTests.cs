/*
 * Checks the lock that keeps two host runs from using one data folder at once. One test holds the
 * lock from a real second process and kills it; others call DataFolderLock directly, with a
 * replaced system call or with something else in the lock file's place. A lock held elsewhere and
 * a lock that cannot be taken are different results: TryTake returns null for the first and throws
 * a HostException for the second. NativeCalls.Swapped is shared by the whole process, so Dispose
 * clears it after each case.
 */
using System.Runtime.Versioning;
using Plax.Engine.Native;
using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Host;
using Plax.Host.DataFolder;

namespace Plax.EndToEnd.Tests.Host.DataFolder;

/// <summary>One host run at a time on a data folder: a lock the kernel releases when the run ends in any way.</summary>
// File modes are the Unix ones.
[UnsupportedOSPlatform("windows")]
public sealed class HostDataFolderLockTests : IDisposable
{
    private readonly PrivateTemporaryFolder _folder = new();

    public void Dispose()
    {
        // Left set, the failing Flock would reach later tests that take a lock.
        NativeCalls.Swapped = null;
        _folder.Dispose();
    }

    private string Data => Path.Combine(_folder.Path, "data");

    private string LockFile => Path.Combine(Data, ".plax.lock");

    [Theory]
    [InlineData("Stadium_AR*en_US*velkora", "--seconds", "3")]
    [InlineData("--debug-build", "--debug-options")]
    public async Task A_second_host_on_a_folder_in_use_stops_before_its_run_and_the_folder_is_free_again_after_a_kill_9(params string[] args)
    {
        // The long run time keeps this host alive until the test kills it.
        using var first = HostProcess.Start(null, "SceneChooser*en_US*velkora", "--data", Data, "--seconds", "1000000");
        // Once the scene has loaded, the first host is past taking the lock, so the second cannot
        // win a race for it.
        await first.WaitForLineAsync("OnSceneLoaded");

        var (code, output, error) = HostEntry.Run([.. args, "--data", Data]);

        Assert.Equal((1, ""), (code, output));
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"plax host: the data folder {Data} is in use by another host run; runs may share a folder one after another, not at once", line);

        // A process cannot catch this signal, so none of its own clean-up runs and only the kernel
        // can release the lock. Waiting for the exit keeps the next run from starting too early.
        first.Signal("KILL");
        first.WaitForExit();
        var again = HostEntry.Run([.. args, "--data", Data]);
        Assert.True(again.Code == 0, again.Output + again.Error);
    }

    // The flock is taken on Linux, where the table's calls are made.
    [Theory]
    [InlineData(NativeError.WouldBlock, null)]
    [InlineData(NativeError.AccessDenied, "the data folder {0} cannot be locked: Permission denied")]
    public void A_lock_the_system_refuses_is_held_elsewhere_only_when_it_would_wait(int error, string? message)
    {
        Directory.CreateDirectory(Data);
        using var folder = DataRoot.Open(Data);
        // The copy replaces Flock alone; the other system calls stay real.
        NativeCalls.Swapped = NativeCalls.System with { Flock = (_, _) => NativeCalls.Fail(error) };

        // WouldBlock means another holder, so the result is null. AccessDenied gives an exception
        // with the folder's path and the system's own words.
        if (message is null) Assert.Null(DataFolderLock.TryTake(folder));
        else Assert.Equal(string.Format(message, Data), Assert.Throws<HostException>(() => DataFolderLock.TryTake(folder)).Message);
    }

    [Fact]
    public void Runs_one_after_another_share_the_folder_and_the_lock_file_is_private_empty_kept_and_never_listed_as_written()
    {
        // The first pass creates the lock file and the second finds it there; both must leave it
        // empty and readable and writable by its owner alone.
        for (var run = 0; run < 2; run++)
        {
            var (code, output, error) = HostEntry.Run("Stadium_AR*en_US*velkora", "--data", Data, "--seconds", "3");

            Assert.True(code == 0, output + error);
            Assert.Contains("== files written:\n", output);
            Assert.DoesNotContain(".plax.lock", output);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(LockFile));
            Assert.Equal(0, new FileInfo(LockFile).Length);
        }
    }

    [Theory]
    [InlineData("FIFO", "a FIFO")]
    [InlineData("link", "a link")]
    public void A_lock_file_swapped_for_a_FIFO_or_a_link_after_the_check_is_refused_without_waiting_and_nothing_is_made_outside(string made, string what)
    {
        Directory.CreateDirectory(Data);
        var outside = Path.Combine(_folder.Path, "outside.lock");
        // The link's target does not exist, so opening the lock file through the link in order to
        // create it would make outside.lock.
        if (made == "FIFO") SpecialFiles.MakeFifo(LockFile);
        else File.CreateSymbolicLink(LockFile, outside);

        // The exception is recorded inside the guarded call and handed back as its result, so a
        // wait on the FIFO and a wrong exception fail in different ways.
        var thrown = SpecialFiles.WithoutHanging(() => Record.Exception(() =>
        {
            using var folder = DataRoot.Open(Data);
            DataFolderLock.Take(folder).Dispose();
        }), "taking the lock", made == "FIFO" ? LockFile : null);

        Assert.Equal($"the data folder {Data} cannot be locked: .plax.lock is {what}, not a file", Assert.IsType<HostException>(thrown).Message);
        Assert.False(File.Exists(outside));
    }
}
