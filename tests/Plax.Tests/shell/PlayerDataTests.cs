/*
 * Checks that the static PlayerData properties keep their values in the preferences, each beside a
 * key index and an MD5 check, and fall back to a default when these do not agree. Tests write
 * through PlayerData, then read or alter the raw entries through Store. Calling CreateRuntime
 * again plays the part of the next run, and the stored values survive it. ExpectedCheck computes
 * the check independently, so the stored format itself is pinned.
 */
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Plax.Engine.Storage;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Shell;

public class PlayerDataTests : ModuleTest
{
    /// <summary>
    /// Property name, value on a fresh install, and a different value to write. The written value
    /// must differ from the default, or reading it back would prove nothing.
    /// </summary>
    public static TheoryData<string, object, object> Properties => new()
    {
        { nameof(PlayerData.SelectedTeam), "velkora", "ostrevane" },
        { nameof(PlayerData.ClearCacheAtStartup), false, true },
        { nameof(PlayerData.DataSetVersion), 0, 7 },
        { nameof(PlayerData.UserID), "", "482913" },
        { nameof(PlayerData.UserEmail), "", "fan@example.org" },
        { nameof(PlayerData.UserName), "", "Zé Fã" },
        { nameof(PlayerData.SelectedPlayer), "", "12" },
        { nameof(PlayerData.MinigameBestScore), 0, 41 },
        { nameof(PlayerData.LastMinigameScore), 0, 15 },
        { nameof(PlayerData.LastMinigamePlayerName), "", "Rui Costa" },
    };

    /// <summary>
    /// Looked up on each use, so that after CreateRuntime it gives the preferences of the new
    /// runtime.
    /// </summary>
    private Preferences Store => Runtime.Preferences;

    [Theory]
    [MemberData(nameof(Properties))]
    public void AFreshInstall_ReadsTheDefault_AndAWrittenValueReadsBack_AlsoInTheNextRun(string property, object fallback, object value)
    {
        Assert.Equal(fallback, Get(property));

        Set(property, value);
        Assert.Equal(value, Get(property));

        CreateRuntime(debugBuild: false);
        Assert.Equal(value, Get(property));
        // Neither an absent value nor a properly written one counts as tampering.
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void AValue_IsStoredInClear_BesideItsKeyIndexAndItsCheck()
    {
        PlayerData.SelectedTeam = "ostrevane";
        PlayerData.MinigameBestScore = 41;

        Assert.Equal("ostrevane", Store.GetString("SelectedTeam"));
        // The key index is read from the store because the test does not choose it. If it were
        // missing, -1 would make the array access in ExpectedCheck throw.
        Assert.Equal(ExpectedCheck("string", Store.GetInt("SelectedTeam_used_key", -1), "ostrevane"), Store.GetString("SelectedTeam_encryption_check"));
        Assert.Equal(41, Store.GetInt("MinigameBestScore"));
        Assert.Equal(ExpectedCheck("int", Store.GetInt("MinigameBestScore_used_key", -1), "41"), Store.GetString("MinigameBestScore_encryption_check"));
    }

    /// <summary>
    /// Each row breaks one part of the stored triple. The table has four check keys, so the valid
    /// indexes are 0 to 3 and 4 is the first one past the end. "Key index of another key" stays in
    /// range, as 3 becomes 0, but the check was made with a different key and no longer matches.
    /// The label only names the row when it fails.
    /// </summary>
    public static TheoryData<string, Action<Preferences>> Tampering => new()
    {
        { "value edited", s => s.SetString("SelectedTeam", "rival") },
        { "check edited", s => s.SetString("SelectedTeam_encryption_check", new string('0', 32)) },
        { "check removed", s => s.DeleteKey("SelectedTeam_encryption_check") },
        { "key index removed", s => s.DeleteKey("SelectedTeam_used_key") },
        { "key index negative", s => s.SetInt("SelectedTeam_used_key", -1) },
        { "key index past the table", s => s.SetInt("SelectedTeam_used_key", 4) },
        { "key index far outside", s => s.SetInt("SelectedTeam_used_key", int.MaxValue) },
        { "key index of another key", s => s.SetInt("SelectedTeam_used_key", (s.GetInt("SelectedTeam_used_key") + 1) % 4) },
        { "value stored as a number", s => s.SetInt("SelectedTeam", 5) },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void ATamperedValue_ReadsAsTheDefault_WithOneWarning_UntilWrittenAgain(string tampering, Action<Preferences> tamper)
    {
        PlayerData.SelectedTeam = "ostrevane";
        tamper(Store);

        Assert.True("velkora" == PlayerData.SelectedTeam, tampering);
        // Read a second time to show that repeated reads still give the default but add no further
        // warning.
        Assert.Equal("velkora", PlayerData.SelectedTeam);
        Assert.Single(Logs.Warnings, w => w.Contains("\"SelectedTeam\"", StringComparison.Ordinal));

        PlayerData.SelectedTeam = "ostrevane";
        Assert.Equal("ostrevane", PlayerData.SelectedTeam);
    }

    [Fact]
    public void AnEditedNumber_ReadsAsItsDefault()
    {
        PlayerData.MinigameBestScore = 41;
        // Changes the number but leaves the check made for 41, so the two disagree.
        Store.SetInt("MinigameBestScore", 9999);

        Assert.Equal(0, PlayerData.MinigameBestScore);
    }

    [Fact]
    public void ClearCacheAtStartup_IsTrueOnlyForAStoredOne()
    {
        // Written through the layer, so the check is valid and no warning appears. The false comes
        // from the property itself, which accepts only 1 as true.
        Runtime.Service<PlayerDataLayer>().Layer.SetInt(nameof(PlayerData.ClearCacheAtStartup), 2);

        Assert.False(PlayerData.ClearCacheAtStartup);
        Assert.Empty(Logs.Warnings);
    }

    [Theory]
    [InlineData("PlayerDataPrivateKey", "another-private-key")]
    [InlineData("PlayerDataCheckKeys", "aaaaa,bbbbb,ccccc,ddddd")]
    public void ChangedKeySettings_MakeEveryStoredValueReadAsItsDefault(string setting, string value)
    {
        PlayerData.SelectedTeam = "ostrevane";
        PlayerData.UserID = "482913";
        PlayerData.MinigameBestScore = 41;

        // The values were stored under the old settings. The new setting is applied before the
        // first read of the new runtime, and either setting feeds the check. The replacement list
        // also has four keys, so the index stays in range and it is the check that fails.
        CreateRuntime(debugBuild: false);
        Runtime.Settings.Set(setting, value);

        Assert.Equal("velkora", PlayerData.SelectedTeam);
        Assert.Equal("", PlayerData.UserID);
        Assert.Equal(0, PlayerData.MinigameBestScore);
        // A failed check changes only what is read; the raw entry is not erased.
        Assert.Equal("ostrevane", Store.GetString("SelectedTeam"));
    }

    private static object Get(string property) => Property(property).GetValue(null)!;

    private static void Set(string property, object value) => Property(property).SetValue(null, value);

    private static PropertyInfo Property(string name) => typeof(PlayerData).GetProperty(name, BindingFlags.Public | BindingFlags.Static)!;

    /// <summary>
    /// The check is the lowercase hex MD5 of type name, private key, selected check key and value
    /// as text, joined without separators. For a score of 41 the input starts with "int" and ends
    /// with "41".
    /// </summary>
    private string ExpectedCheck(string type, int index, string text)
    {
        var keys = Runtime.Settings.Get(PlayerDataLayer.CheckKeysSetting).Split(',');
        var input = type + Runtime.Settings.Get(PlayerDataLayer.PrivateKeySetting) + keys[index] + text;
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(input))).ToLower(CultureInfo.InvariantCulture);
    }
}
