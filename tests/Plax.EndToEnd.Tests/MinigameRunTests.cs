/*
 * Runs the host on a minigame launch argument and judges it by its exit code, its log and what is
 * left in the data folder. The first test runs the host twice on one data folder, so the second
 * run can show the score the first one submitted. The other test starts a backend of its own and
 * passes its address to the host, then looks at what that server received.
 */
using Plax.Engine.Storage;

namespace Plax.EndToEnd.Tests;

public class MinigameRunTests
{
    /// <summary>
    /// Fields are separated by asterisks; the first test finds velkora and 7 again as player
    /// "velkora_7", and 100001 as the id.
    /// </summary>
    private const string Launch = "PlayersMinigame_AR*en_US*velkora*7*100001*fan@example.com*Fan";

    /// <summary>
    /// Trims each line at both ends, so whole-line and StartsWith checks hold despite indentation
    /// or Windows line endings.
    /// </summary>
    private static string[] Lines(string log) => log.Split('\n').Select(l => l.TrimEnd('\r').Trim()).ToArray();

    [Fact]
    public void The_default_run_submits_a_score_the_backend_keeps_and_a_second_run_shows_it_as_the_best()
    {
        using var data = new PrivateTemporaryFolder();

        var (exitCode, log) = BootFromHostTests.RunHost(Launch, "--data", data.Path, "--seed", "7");

        Assert.True(exitCode == 0, log);
        var lines = Lines(log);
        var submitted = lines.Single(l => l.Contains("\"action\":\"update_score\"", StringComparison.Ordinal));
        Assert.Contains("\"id\":\"100001\"", submitted);
        Assert.Contains("\"player\":\"velkora_7\"", submitted);
        // Takes the text between "score": and the next comma, so 12 from "score":12,"x". The parse
        // needs another field after the score.
        var score = int.Parse(submitted.Split("\"score\":")[1].Split(',')[0]);
        Assert.InRange(score, 5, 20);
        Assert.Contains(lines, l => l.Contains("\"action\":\"get_leaderboard\"", StringComparison.Ordinal));
        Assert.Contains($"LastMinigameScore = {score}", lines);
        Assert.Contains("LastMinigamePlayerName = Iker Donnal", lines);
        Assert.Contains(lines, l => l.StartsWith("minigame_session_end_state (endstate=LEADERBOARD", StringComparison.Ordinal));
        Assert.Contains("Module returned to the host app", lines);
        // The placed player's time, sent as the scene ends and destroys it.
        Assert.Single(lines, l => l.StartsWith("realsize_player_session_time (name=player_velkora_captain (text), team=velkora (text), id=7 (long)", StringComparison.Ordinal));

        var (second, again) = BootFromHostTests.RunHost(Launch, "--data", data.Path, "--seed", "7", "--seconds", "3");

        Assert.True(second == 0, again);
        Assert.Contains($"Best score shown: {score}", Lines(again));
    }

    [Fact]
    public async Task Another_backend_takes_the_calls_in_place_of_the_development_one()
    {
        using var data = new PrivateTemporaryFolder();
        using var staging = new PrivateTemporaryFolder();
        // Its database sits outside the host's data folder, which keeps the file check at the end
        // meaningful.
        await using var server = await DevelopmentBackend.StartAsync(Settings.Load(PlaxSettings.Naming.DefaultFile, PlaxSettings.Naming), Path.Combine(staging.Path, "staging.db"));

        var (exitCode, log) = BootFromHostTests.RunHost(Launch, "--data", data.Path, "--seed", "7", "--backend", server.BaseUrl);

        Assert.True(exitCode == 0, log);
        Assert.Contains("Using the game backend at " + server.BaseUrl, Lines(log));
        Assert.Contains(server.RequestBodies, b => b.Contains("\"action\":\"update_score\"", StringComparison.Ordinal));
        Assert.Single(server.Scores);
        Assert.False(File.Exists(Path.Combine(data.Path, "dev-backend.db")));
    }
}
