/*
 * Three runs share one data folder: the first stores a user and a best score, the second brings a
 * user name too large to store, and the third shows what is left. The refusal must cost that one
 * value and nothing else, so the third run has to print the first run's values.
 */
using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;

namespace Plax.EndToEnd.Tests.Host;

public sealed class HostPreferencesBoundTests : IDisposable
{
    /// <summary>
    /// Ends at the separator before the user name, so that each run appends its own.
    /// </summary>
    private const string Fan = "PlayersMinigame_AR*en_US*velkora*7*100001*fan@example.com*";

    private readonly PrivateTemporaryFolder _data = new();

    public void Dispose() => _data.Dispose();

    private static string[] Lines(string output) => output.Split('\n');

    [Fact]
    public void A_user_name_too_large_for_the_preferences_is_not_stored_and_the_next_run_has_the_users_data()
    {
        var (played, output, error) = HostEntry.Run(Fan + "Fan", "--data", _data.Path, "--seed", "7");
        Assert.True(played == 0, output + error);
        var best = Lines(output).Single(l => l.StartsWith("   MinigameBestScore = ", StringComparison.Ordinal));

        // Each control character is six bytes in the file: 1.2 MB, past the 1 MiB the file is read with.
        var (code, huge, _) = HostEntry.Run(Fan + new string('\u0001', 200_000), "--data", _data.Path, "--seconds", "3");

        Assert.Equal(1, code);
        Assert.Single(Lines(huge), l => l.StartsWith("[error] Preference \"UserName\" is not stored: with it preferences.json would be ", StringComparison.Ordinal));
        // At least one byte rules out an emptied file; the upper bound is the most the next run
        // will read.
        Assert.InRange(new FileInfo(Path.Combine(_data.Path, Preferences.FileName)).Length, 1, DataRoot.SmallFileMaxBytes);

        // This launch string carries no user fields, so the values printed below can only come
        // from the stored file.
        var (next, again, _) = HostEntry.Run("SceneChooser*en_US", "--data", _data.Path, "--seconds", "0");

        Assert.True(next == 0, again);
        var lines = Lines(again);
        Assert.DoesNotContain(lines, l => l.Contains("Preferences file was damaged", StringComparison.Ordinal));
        Assert.Contains("   UserID = 100001", lines);
        Assert.Contains("   UserEmail = fan@example.com", lines);
        Assert.Contains("   UserName = Fan", lines);
        Assert.Contains(best, lines);
        Assert.Empty(Directory.GetFiles(_data.Path, Preferences.FileName + ".damaged-*"));
    }
}
