/*
 * Runs the host on a real-size launch argument for two teams and reads the session back from its
 * log. The log must show two figures placed in order, analytics for both, and the return to the
 * host app. The photo is then followed from its log line to the file on disk.
 */
using Plax.Engine.Storage;

namespace Plax.EndToEnd.Tests;

public class RealSizeRunTests
{
    /// <summary>
    /// The launch's last two fields decide the first figure: velkora with 7 gives the captain,
    /// ostrevane with 23 the winger. The second is the same team's keeper in both cases.
    /// </summary>
    [Theory]
    [InlineData("PlayersRealSize_AR*en_US*velkora*7", "player_velkora_captain", "player_velkora_keeper")]
    [InlineData("PlayersRealSize_AR*en_US*ostrevane*23", "player_ostrevane_winger", "player_ostrevane_keeper")]
    public void The_default_run_places_the_argument_player_then_a_carousel_player_takes_a_photo_and_goes_back(string launch, string first, string second)
    {
        using var data = new PrivateTemporaryFolder();

        var (exitCode, log) = BootFromHostTests.RunHost(launch, "--data", data.Path, "--seed", "7");

        Assert.True(exitCode == 0, log);
        var lines = log.Split('\n').Select(l => l.TrimEnd('\r').Trim()).ToArray();
        // Compares the whole sequence, so a third placement or a swapped order fails too.
        Assert.Equal(["Placing Player Index: 1", "Placing Player Index: 0"], lines.Where(l => l.StartsWith("Placing Player Index: ", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.StartsWith("realsize_team_seen (", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith($"realsize_player_seen (name=\"{first}\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith($"realsize_player_seen (name=\"{second}\"", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("realsize_session_time (", StringComparison.Ordinal));
        // Each placed figure's time, sent as the scene ends and destroys it.
        Assert.Equal(2, lines.Count(l => l.StartsWith("realsize_player_session_time (", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.StartsWith($"realsize_player_session_time (name={first} (text)", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith($"realsize_player_session_time (name={second} (text)", StringComparison.Ordinal));
        Assert.Contains("Module returned to the host app", lines);
        // Single demands exactly one photo; cutting the prefix leaves the path.
        var photo = lines.Single(l => l.StartsWith("image saved to ", StringComparison.Ordinal))["image saved to ".Length..];
        Assert.EndsWith(".jpg", photo);
        Assert.True(File.Exists(photo));
        var bytes = File.ReadAllBytes(photo);
        // FF D8 opens every JPEG, so this checks the content where the extension shows only the
        // name.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, bytes[..2]);
    }
}
