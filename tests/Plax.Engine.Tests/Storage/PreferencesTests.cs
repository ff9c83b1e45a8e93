/*
 * Checks that the preferences survive a restart, a write cut off midway and a damaged file. A
 * restart is played by opening a second Preferences on the path of the runtime's own store, so its
 * answers come from disk and not from memory. The crash is played by throwing from the static
 * AtomicFile.BeforeRename, and damage by writing bytes over the file before it is opened.
 */
using Plax.Engine.Storage;

namespace Plax.Engine.Tests.Storage;

public class PreferencesTests
{
    private static string StorePath(TestRuntime t) => t.Runtime.Preferences.FilePath;

    [Fact]
    public void Values_are_kept_in_one_file_across_restarts()
    {
        using var t = new TestRuntime();
        var store = t.Runtime.Preferences;
        store.SetString("SelectedTeam", "velkora");
        store.SetInt("MinigameBestScore", 42);
        // Quotes, a line break and a letter outside ASCII must come back unchanged from the JSON
        // they are written as.
        store.SetString("Quote", "a \"b\"\n\u00e7");
        // Saved first and then deleted, so the deletion too has to reach the file.
        store.SetInt("Gone", 1);
        store.DeleteKey("Gone");

        var reopened = new Preferences(t.Runtime.Folders.Persistent, StorePath(t));
        Assert.Equal("velkora", reopened.GetString("SelectedTeam"));
        Assert.Equal(42, reopened.GetInt("MinigameBestScore"));
        Assert.Equal("a \"b\"\n\u00e7", reopened.GetString("Quote"));
        Assert.False(reopened.HasKey("Gone"));
        // The key holds a text, so reading it as a number gives the fallback 7 and no error.
        Assert.Equal(7, reopened.GetInt("SelectedTeam", 7));
        Assert.Equal("none", reopened.GetString("Missing", "none"));
        Assert.Equal([Preferences.FileName], Directory.GetFiles(t.DataPath).Select(Path.GetFileName));
        Assert.Empty(t.Runtime.Logs.Errors);
    }

    [Fact]
    public void A_crash_during_a_write_leaves_the_previous_store_whole()
    {
        using var t = new TestRuntime();
        var path = StorePath(t);
        t.Runtime.Preferences.SetString("UserName", "Ana");
        t.Runtime.Preferences.SetInt("LastMinigameScore", 12);
        var before = File.ReadAllBytes(path);

        // The hook runs when the temporary file is complete but has not yet taken the store's
        // name. The copy is made under another name so that it stays even if the failed save
        // removes its own temporary file.
        AtomicFile.BeforeRename = target =>
        {
            if (target != path) return;
            // What a crash leaves at this point: a finished temporary file beside the store, then nothing.
            var temp = Directory.GetFiles(t.DataPath, "*.tmp").Single();
            File.Copy(temp, temp + ".left-behind");
            throw new IOException("power lost");
        };
        try
        {
            t.Runtime.Preferences.SetString("UserName", "Bruno");
        }
        finally
        {
            // The hook is static and this class has no Dispose, so it is cleared here even if the
            // save throws.
            AtomicFile.BeforeRename = null;
        }
        Assert.Contains("power lost", Assert.Single(t.Runtime.Logs.Errors));
        t.Runtime.Logs.Clear();

        Assert.Equal(before, File.ReadAllBytes(path));
        var reopened = new Preferences(t.Runtime.Folders.Persistent, path);
        Assert.Equal("Ana", reopened.GetString("UserName"));
        Assert.Equal(12, reopened.GetInt("LastMinigameScore"));
        Assert.Empty(t.Runtime.Logs.Errors);

        // The file left behind does not get in the way of later saves.
        reopened.SetString("UserName", "Bruno");
        Assert.Equal("Bruno", new Preferences(t.Runtime.Folders.Persistent, path).GetString("UserName"));
    }

    /// <summary>
    /// Besides broken JSON there are valid texts of the wrong shape: null or a list at the root, an
    /// entry without a value, a number where a text belongs. 99999999999 does not fit an int, whose
    /// largest value is 2,147,483,647.
    /// </summary>
    public static TheoryData<byte[]> DamagedFiles => new()
    {
        Array.Empty<byte>(),
        "{"u8.ToArray(),
        "{\"UserName\": {\"s\": \"An"u8.ToArray(),
        "not json at all"u8.ToArray(),
        "null"u8.ToArray(),
        "[1, 2]"u8.ToArray(),
        "{\"UserName\": {}}"u8.ToArray(),
        "{\"UserName\": {\"s\": 5}}"u8.ToArray(),
        "{\"Score\": {\"i\": 99999999999}}"u8.ToArray(),
        new byte[] { 0xFF, 0xFE, 0x00, 0x7B, 0x00 },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_store_is_logged_read_as_empty_and_kept_aside(byte[] damaged)
    {
        using var t = new TestRuntime();
        var path = StorePath(t);
        File.WriteAllBytes(path, damaged);

        var store = new Preferences(t.Runtime.Folders.Persistent, path);

        Assert.Empty(store.Keys);
        Assert.Equal("", store.GetString("UserName"));
        var error = Assert.Single(t.Runtime.Logs.Errors);
        Assert.Contains("damaged", error);
        // Single also asserts that exactly one other file lies beside the store.
        var aside = Directory.GetFiles(t.DataPath).Single(f => f != path);
        Assert.Contains(Path.GetFileName(aside), error);
        Assert.Equal(damaged, File.ReadAllBytes(aside));

        store.SetString("UserName", "Ana");
        // Saving again creates a new store and leaves the copy set aside as it was, byte for byte.
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Equal("Ana", new Preferences(t.Runtime.Folders.Persistent, path).GetString("UserName"));
        Assert.Single(t.Runtime.Logs.Errors);
    }
}
