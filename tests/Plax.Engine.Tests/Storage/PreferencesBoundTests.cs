/*
 * Checks that the preferences file stays within DataRoot.SmallFileMaxBytes, the size it can be
 * read back with, and that damaged copies do not pile up. The tests write through the runtime's
 * own store, plain or wrapped in ProtectedPreferences, then open a second Preferences on the same
 * path to see what a next run would read. Refusals are counted in the runtime's error log, so the
 * order of writes, log clearing and reopening matters.
 */
using Plax.Engine.Storage;

namespace Plax.Engine.Tests.Storage;

public sealed class PreferencesBoundTests : IDisposable
{
    private readonly TestRuntime _test = new();

    public void Dispose() => _test.Dispose();

    private Preferences Store => _test.Runtime.Preferences;

    private string StorePath => Store.FilePath;

    /// <summary>
    /// Built with the same arguments each time, so that values written through one instance pass
    /// the check of another over a reopened store.
    /// </summary>
    private ProtectedPreferences Checked(Preferences store) => new(store, "private", ["a", "b", "c"]);

    /// <summary>
    /// Sizes are counted in the file's bytes, not in characters: 180,000 escaped letters at six
    /// bytes make 1,080,000, past the bound of 1,048,576. The plain letters fill the bound exactly,
    /// and the JSON around them takes the file over it.
    /// </summary>
    public static TheoryData<string, string> OversizedValues => new()
    {
        // Each written as six bytes ("\u0001"): a fifth of the bound in characters.
        { "control characters", new string('\u0001', 200_000) },
        { "plain letters", new string('a', (int)DataRoot.SmallFileMaxBytes) },
        { "letters the file escapes", new string('\u00e7', 180_000) },
    };

    [Theory]
    [MemberData(nameof(OversizedValues))]
    public void A_value_that_would_bring_the_file_past_its_read_bound_is_not_stored_and_the_user_data_stays(string _, string value)
    {
        var checks = Checked(Store);
        checks.SetString("UserID", "100001");
        checks.SetString("UserEmail", "fan@example.com");
        checks.SetInt("MinigameBestScore", 17);
        checks.SetString("LastMinigamePlayerName", "Iker Donnal");
        Store.SetString("Plain", "before");

        // Two values too large, one protected and one plain, then a small one: the refusals must
        // not keep the later save from succeeding.
        checks.SetString("LastMinigamePlayerName", value);
        Store.SetString("Plain", value);
        checks.SetInt("MinigameBestScore", 18);

        var errors = _test.Runtime.Logs.Errors;
        // One error for each refused key, although a protected value is stored as several records.
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("Preference \"LastMinigamePlayerName\" is not stored: with it preferences.json would be ", errors[0]);
        Assert.Matches("would be [0-9]{7} bytes, more than the 1048576 it is read with; the key keeps its earlier value$", errors[0]);
        Assert.StartsWith("Preference \"Plain\" is not stored", errors[1]);
        Assert.Equal("Iker Donnal", checks.GetString("LastMinigamePlayerName", ""));
        Assert.Equal("before", Store.GetString("Plain"));
        Assert.InRange(new FileInfo(StorePath).Length, 1, DataRoot.SmallFileMaxBytes);

        // The next run reads every value, each protected one with its check.
        _test.Runtime.Logs.Clear();
        var reopened = Checked(new Preferences(_test.Runtime.Folders.Persistent, StorePath));
        Assert.Equal("100001", reopened.GetString("UserID", ""));
        Assert.Equal("fan@example.com", reopened.GetString("UserEmail", ""));
        Assert.Equal(18, reopened.GetInt("MinigameBestScore", 0));
        Assert.Equal("Iker Donnal", reopened.GetString("LastMinigamePlayerName", ""));
        Assert.Empty(_test.Runtime.Logs.Warnings);
        Assert.Empty(_test.Runtime.Logs.Errors);
        // No temporary file and no copy set aside lies beside the store.
        Assert.Equal([Preferences.FileName], Directory.GetFiles(_test.DataPath).Select(Path.GetFileName));
    }

    [Fact]
    public void A_file_of_exactly_the_bound_is_written_and_read_back_and_one_byte_more_is_not_written()
    {
        // The empty value is saved first so that the measured length already holds the key and its
        // punctuation. What is left is then the number of plain letters that fit, one byte each.
        Store.SetString("Filler", "");
        var room = (int)(DataRoot.SmallFileMaxBytes - new FileInfo(StorePath).Length);

        Store.SetString("Filler", new string('a', room));
        // This replaces the value before it with one a byte longer, so the file would be the bound
        // plus 1 and keeps the a's instead.
        Store.SetString("Filler", new string('b', room + 1));

        Assert.Equal(DataRoot.SmallFileMaxBytes, new FileInfo(StorePath).Length);
        Assert.Contains($"would be {DataRoot.SmallFileMaxBytes + 1} bytes", Assert.Single(_test.Runtime.Logs.Errors));
        Assert.Equal(new string('a', room), new Preferences(_test.Runtime.Folders.Persistent, StorePath).GetString("Filler"));
        // Reopening the file at exactly the bound has added no error, so reading allows the same
        // largest size as writing.
        Assert.Single(_test.Runtime.Logs.Errors);
    }

    [Fact]
    public void A_protected_value_whose_records_would_not_fit_is_stored_not_at_all_and_the_values_before_it_still_check()
    {
        var checks = Checked(Store);
        checks.SetInt("MinigameBestScore", 17);
        Store.SetString("SelectedPlayer", "7");
        // The length with the plain value less the length after its removal gives the bytes that
        // one record takes.
        var withValue = new FileInfo(StorePath).Length;
        Store.DeleteKey("SelectedPlayer");
        var valueBytes = withValue - new FileInfo(StorePath).Length;
        // A file with room for the value alone, not for its key index and check beside it.
        Store.SetString("Filler", "");
        // Leaves valueBytes + 10 bytes free: the value's own record would fit with ten to spare,
        // but not the records that go with it.
        Store.SetString("Filler", new string('a', (int)(DataRoot.SmallFileMaxBytes - new FileInfo(StorePath).Length - valueBytes - 10)));

        checks.SetString("SelectedPlayer", "7");

        Assert.StartsWith("Preference \"SelectedPlayer\" is not stored", Assert.Single(_test.Runtime.Logs.Errors));
        // Compares by prefix, so a record stored beside the value under a longer name would be
        // found too.
        Assert.DoesNotContain(Store.Keys, key => key.StartsWith("SelectedPlayer", StringComparison.Ordinal));
        var reopened = new Preferences(_test.Runtime.Folders.Persistent, StorePath);
        Assert.DoesNotContain(reopened.Keys, key => key.StartsWith("SelectedPlayer", StringComparison.Ordinal));
        Assert.Equal(17, Checked(reopened).GetInt("MinigameBestScore", 0));
        // A refused value reads as its fallback and logs no warning, as it left no partial records
        // behind.
        Assert.Equal("", checks.GetString("SelectedPlayer", ""));
        Assert.Empty(_test.Runtime.Logs.Warnings);
    }

    [Fact]
    public void Setting_a_damaged_file_aside_keeps_the_three_newest_copies_and_no_file_of_another_name()
    {
        var folder = _test.DataPath;
        // Names close to that of a copy: a word, nothing or "12.bak" after the dash, and another
        // file's copy. None may be counted or deleted.
        string[] others = ["preferences.json.damaged-notes", "preferences.json.damaged-", "preferences.json.damaged-12.bak", "other.json.damaged-1"];
        foreach (var name in others) File.WriteAllText(Path.Combine(folder, name), "kept");
        // These two do count as copies, and as the oldest, so they must go once newer ones come.
        File.WriteAllText(Path.Combine(folder, "preferences.json.damaged-1"), "oldest");
        File.WriteAllText(Path.Combine(folder, "preferences.json.damaged-2"), "older");
        _test.Runtime.Logs.Clear();

        // A file damaged at every start, as content that once wrote too much left it.
        for (var start = 0; start < 5; start++)
        {
            // Each start moves the file away, so it is written again. Five starts and the two
            // older copies make seven, of which three stay.
            File.WriteAllText(StorePath, "{\"UserID\": ");
            Assert.Empty(new Preferences(_test.Runtime.Folders.Persistent, StorePath).Keys);
        }

        Assert.Equal(5, _test.Runtime.Logs.Errors.Count);
        // The pattern also matches three of the names in others, so they are taken out before
        // counting.
        var copies = Directory.GetFiles(folder, "preferences.json.damaged-*").Select(Path.GetFileName).Except(others).ToList();
        Assert.Equal(Preferences.DamagedCopiesKept, copies.Count);
        Assert.DoesNotContain("preferences.json.damaged-1", copies);
        Assert.DoesNotContain("preferences.json.damaged-2", copies);
        Assert.All(copies, copy => Assert.Equal("{\"UserID\": ", File.ReadAllText(Path.Combine(folder, copy!))));
        Assert.All(others, name => Assert.Equal("kept", File.ReadAllText(Path.Combine(folder, name))));
        // The last start set the file aside and nothing was saved after it.
        Assert.False(File.Exists(StorePath));
    }
}
