/*
 * Puts obstacles in the way of the preferences store and checks that it neither hangs, nor writes
 * through a link, nor loses values. The first test replaces the entry at the store's path before
 * opening a new Preferences on it; the second makes saves fail through AtomicFile.BeforeRename, a
 * static hook that gets the path about to be replaced. Both count the logged errors, then save
 * again to show that the store recovers.
 */
using System.Runtime.Versioning;
using Plax.Engine.Storage;

namespace Plax.Engine.Tests.Storage;

// Links and FIFOs are the Unix ones.
[UnsupportedOSPlatform("windows")]
public sealed class PreferencesFaultTests : IDisposable
{
    private readonly TestRuntime _test = new();
    private readonly PrivateTemporaryFolder _elsewhere = new();

    public void Dispose()
    {
        // The hook is static and would go on failing saves in later tests, so it is cleared before
        // anything else.
        AtomicFile.BeforeRename = null;
        _elsewhere.Dispose();
        _test.Dispose();
    }

    private string StorePath => _test.Runtime.Preferences.FilePath;

    public static TheoryData<string, string> HostileEntries => new()
    {
        { "link to a store elsewhere", "preferences.json is a link, not a file" },
        { "link to /dev/zero", "preferences.json is a link, not a file" },
        { "dangling link", "preferences.json is a link, not a file" },
        { "FIFO", "preferences.json is a FIFO, not a file" },
        { "store of 1 MiB and a byte", "preferences.json is larger than 1048576 bytes" },
    };

    [Theory]
    [MemberData(nameof(HostileEntries))]
    public void A_link_a_special_file_or_an_oversized_store_is_damaged_kept_aside_and_never_written_through(string entry, string reason)
    {
        // The target is a valid store outside the data folder: reading through the link would show
        // its key, and writing through it would change its text.
        var target = Path.Combine(_elsewhere.Path, "someone-elses.json");
        const string Elsewhere = "{\"UserName\": {\"s\": \"Eve\"}}";
        File.WriteAllText(target, Elsewhere);
        // Creating a link fails where an entry exists, so the path is cleared first. File.Delete
        // does nothing if the file is not there.
        File.Delete(StorePath);
        switch (entry)
        {
            case "link to a store elsewhere": File.CreateSymbolicLink(StorePath, target); break;
            case "link to /dev/zero": File.CreateSymbolicLink(StorePath, "/dev/zero"); break;
            case "dangling link": File.CreateSymbolicLink(StorePath, Path.Combine(_elsewhere.Path, "none")); break;
            case "FIFO": SpecialFiles.MakeFifo(StorePath); break;
            // 1 << 20 is 1,048,576 letters, the whole bound by themselves; the JSON around them
            // takes the file past it.
            default: File.WriteAllText(StorePath, "{\"UserName\": {\"s\": \"" + new string('a', 1 << 20) + "\"}}"); break;
        }

        // A FIFO without a writer could hold up the open for good, so its path is handed over in
        // that case, and null in the others.
        var store = SpecialFiles.WithoutHanging(() => new Preferences(_test.Runtime.Folders.Persistent, StorePath), "reading the preferences", entry == "FIFO" ? StorePath : null);

        Assert.Empty(store.Keys);
        var error = Assert.Single(_test.Runtime.Logs.Errors);
        Assert.StartsWith("Preferences file was damaged and is read as empty", error);
        Assert.Contains(reason, error);
        store.SetString("UserName", "Ana");
        // After the save a regular file stands at the path itself, so the link was replaced, not
        // followed; the unchanged target below shows the same.
        Assert.Equal(DataEntryKind.File, _test.Runtime.Folders.Persistent.KindOf(StorePath));
        Assert.Equal("Ana", new Preferences(_test.Runtime.Folders.Persistent, StorePath).GetString("UserName"));
        Assert.Equal(Elsewhere, File.ReadAllText(target));
        Assert.Single(_test.Runtime.Logs.Errors);
    }

    [Fact]
    public void A_save_that_fails_is_one_error_naming_the_file_until_a_save_succeeds_and_the_values_stay_in_use()
    {
        var store = _test.Runtime.Preferences;
        var checks = new ProtectedPreferences(store, "private", ["a", "b"]);
        store.SetString("UserName", "Ana");
        // Throws for the store's path alone; other files written atomically are still renamed.
        AtomicFile.BeforeRename = path =>
        {
            if (path == StorePath) throw new IOException("No space left on device");
        };

        // Two saves that fail: the protected value (its three records in one save), then the plain one.
        checks.SetString("UserId", "318");
        store.SetInt("LastMinigameScore", 12);

        // The second failing save adds no error of its own.
        var error = Assert.Single(_test.Runtime.Logs.Errors);
        Assert.Contains(StorePath, error);
        Assert.Contains("No space left on device", error);
        Assert.Equal("318", checks.GetString("UserId", ""));
        Assert.Equal(12, store.GetInt("LastMinigameScore"));
        // A new Preferences reads what is on disk, which is still the last successful save, while
        // the open store above answers with the newer values.
        Assert.Equal("Ana", new Preferences(_test.Runtime.Folders.Persistent, StorePath).GetString("UserName"));
        Assert.Empty(Directory.GetFiles(_test.DataPath, "*.tmp"));

        AtomicFile.BeforeRename = null;
        // A save writes the whole store, so this one also brings the score and the protected value
        // whose own saves failed.
        store.SetString("UserName", "Bruno");
        var reopened = new Preferences(_test.Runtime.Folders.Persistent, StorePath);
        Assert.Equal("318", new ProtectedPreferences(reopened, "private", ["a", "b"]).GetString("UserId", ""));
        Assert.Equal(12, reopened.GetInt("LastMinigameScore"));
        Assert.Single(_test.Runtime.Logs.Errors);

        AtomicFile.BeforeRename = path =>
        {
            if (path == StorePath) throw new IOException("No space left on device");
        };
        store.SetString("UserName", "Carla");
        // The successful save in between ended the silence, so this failure is logged anew as the
        // second error.
        Assert.Equal(2, _test.Runtime.Logs.Errors.Count);
    }
}
