/*
 * Plays scripts in whole host runs against a ContentBucketServer in the test's own process, and
 * judges them by exit code, log and the summary's "device script" section. InitializeAsync packs
 * the sample content, starts the server on it and sets a delay for each Android bundle before a
 * test body runs; the tests then point the host at it with --bucket. Where a test needs another
 * script, EditedScript changes a copy of the scene's default one. The longest-wait test puts a
 * hold in place of the delay for two bundles.
 */
using System.Text.Json.Nodes;
using Plax.Content;
using Plax.DevServer.Bucket;
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Engine.Storage;
using Plax.Host;
using Plax.Host.CommandLine;
using Plax.Host.Hosting;
using Plax.Host.Script;
using Plax.Services.Content;

namespace Plax.EndToEnd.Tests.Host.Script;

/// <summary>
/// The experiences played from their default scripts against a content bucket that answers every bundle
/// after a delay of 3 s, as a busy machine or a slow network would: the script waits for the downloads,
/// so each session still reaches what its script expects.
/// </summary>
public sealed class HostSlowBundleTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// The first test expects the script to have been held for 3 s or more in all; with a shorter
    /// delay its pattern may no longer match.
    /// </summary>
    private static readonly TimeSpan BundleDelay = TimeSpan.FromSeconds(3);

    private readonly TemporaryBucketFolder _bucketFolder = new();
    private readonly PrivateTemporaryFolder _folder = new();
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before it runs the test.
    /// </summary>
    private ContentBucketServer _bucket = null!;

    public async Task InitializeAsync()
    {
        var settings = Settings.Load(PlaxSettings.Naming.DefaultFile, PlaxSettings.Naming);
        // The pass phrase and salt are those of the default settings file. The longest-wait test
        // runs with an edited copy of that file, in which they stay the same.
        ContentPacker.Pack(SampleContent.Locate(HostPlaces.OfThisProcess()).Folder, _bucketFolder.Path, durable: false, settings.Get(PlaxUtils.PassPhraseSetting), settings.Get(PlaxUtils.SaltSetting));
        _bucket = await ContentBucketServer.StartAsync(_bucketFolder.OpenFiles());
        // Faults are keyed by the path within the bucket with forward slashes, such as
        // bundles_v2/Android/portal_velkora, whatever separator the system uses.
        foreach (var bundle in Directory.EnumerateFiles(Path.Combine(_bucketFolder.Path, "bundles_v2", "Android")))
            _bucket.SetFault(Path.GetRelativePath(_bucketFolder.Path, bundle).Replace('\\', '/'), new BucketFault.Delay(BundleDelay));
    }

    public async Task DisposeAsync() => await _bucket.DisposeAsync();

    /// <summary>
    /// xUnit calls this after DisposeAsync, so the server has stopped before the folder it serves
    /// from is given up.
    /// </summary>
    public void Dispose()
    {
        _folder.Dispose();
        _bucketFolder.Dispose();
    }

    private string Data(string name) => Path.Combine(_folder.Path, name);

    // The default script of the scene, edited, in a file of the test's own.
    private string EditedScript(string scene, Action<JsonArray> edit)
    {
        // A bare scene name is a launch string too, so it finds the default script.
        var file = HostScript.DefaultScriptOf(scene, HostPlaces.OfThisProcess().ScriptsFolder)!;
        // The parser rejects comments unless told to skip them; the edited copy is written without
        // them.
        var script = JsonNode.Parse(File.ReadAllText(file), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        edit(script["steps"]!.AsArray());
        var edited = Path.Combine(_folder.Path, scene + ".json");
        File.WriteAllText(edited, script.ToJsonString());
        return edited;
    }

    [Theory]
    [InlineData("Stadium_AR*en_US*velkora")]
    [InlineData("PlayersRealSize_AR*en_US*velkora*7")]
    [InlineData("PlayersMinigame_AR*en_US*velkora*7*100001*fan@example.com*Fan")]
    [InlineData("PlayerWuks_AR*en_US*velkora")]
    [InlineData("EquipmentStore_AR*en_US*ostrevane")]
    public void Each_default_script_reaches_its_declared_end_with_every_bundle_slow(string launch)
    {
        var (code, output, error) = HostEntry.Run(launch, "--data", Data("run"), "--seed", "1", "--bucket", _bucket.BaseUrl);

        Assert.True(code == HostExitCode.Success, output + error);
        var script = SummarySection.Of(output, "device script");
        // A line that begins with "reached: " shows that the script declares an end at all.
        // Without one, the check below for lines beginning with "not " would pass with nothing
        // checked.
        Assert.Contains(script, l => l.StartsWith("reached: ", StringComparison.Ordinal));
        Assert.DoesNotContain(script, l => l.StartsWith("not ", StringComparison.Ordinal));
        // The script waited for the slow bundles, which a bundle's delay alone makes longer than a second.
        Assert.Contains(script, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^held ([3-9]|\d\d+)\.\d\d s in all"));
    }

    [Fact]
    public void The_stadiums_script_without_its_floor_exits_1_naming_what_its_session_did_not_reach()
    {
        var file = EditedScript("Stadium_AR", steps =>
        {
            // ToArray takes the steps to remove first, since removing from the array while going
            // through it would throw.
            foreach (var plane in steps.Where(s => s!["planeAdded"] is not null).ToArray()) steps.Remove(plane);
        });

        var (code, output, error) = HostEntry.Run("Stadium_AR*en_US*velkora", "--data", Data("run"), "--seed", "1", "--bucket", _bucket.BaseUrl, "--script", file);

        Assert.True(code == HostExitCode.Failure, output + error);
        // Both expectations hang on the floor plane: without it the portal is not placed and so
        // not seen. They are told one to a line, in this order.
        Assert.Equal(
            ["plax host: the session did not reach what its device script expects: log line \"Portal placed at <0.00, 0.00, 4.45>\"",
                "plax host: the session did not reach what its device script expects: event stadium_portal_seen 2 times"],
            error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var script = SummarySection.Of(output, "device script");
        Assert.Contains("not reached: log line \"Portal placed at <0.00, 0.00, 4.45>\"", script);
        Assert.Contains("reached: the module returned to the host", script);
        // Nothing went wrong in the module itself: the exit code 1 comes from the unmet
        // expectations alone.
        Assert.Contains("== 0 error(s) logged", output);
    }

    [Fact]
    public void A_step_marked_to_start_during_requests_meets_the_download_still_in_flight()
    {
        // The floor is found while the portal's bundle is on its way, as a phone finds it while it downloads.
        var file = EditedScript("Stadium_AR", steps =>
        {
            // No ToArray is needed here, as the steps themselves change and the array does not.
            foreach (var plane in steps.Where(s => s!["planeAdded"] is not null)) plane!["duringRequests"] = true;
        });

        var (code, output, error) = HostEntry.Run("Stadium_AR*en_US*velkora", "--data", Data("run"), "--seed", "1", "--bucket", _bucket.BaseUrl, "--script", file);

        Assert.True(code == HostExitCode.Success, output + error);
        var log = output.Split('\n').ToList();
        var found = log.IndexOf("FOUND PLANE!!");
        var downloaded = log.IndexOf("Portal finished downloading.");
        // The plane has to be found and the download has to end after it; a line that is not in
        // the log gives -1 and fails one of the two comparisons.
        Assert.True(found >= 0 && downloaded > found, output);
    }

    [Fact]
    public void A_step_started_at_the_longest_wait_is_named_in_the_summary()
    {
        // The portal's bundles never come; the script waits for them half a second of game time.
        string[] portal = ["bundles_v2/Android/portal_velkora", "bundles_v2/Android/stadium_config_velkora"];
        // These faults take the place of the delays that InitializeAsync set for the same two
        // paths.
        foreach (var bundle in portal) _bucket.SetFault(bundle, new BucketFault.Hold());
        var settings = JsonNode.Parse(File.ReadAllText(PlaxSettings.Naming.DefaultFile))!;
        settings["ScriptMaxWaitSeconds"] = "0.5";
        var settingsFile = Path.Combine(_folder.Path, "plax.settings.json");
        File.WriteAllText(settingsFile, settings.ToJsonString());
        var (options, refused) = HostOptions.Parse(["Stadium_AR*en_US*velkora", "--data", Data("run"), "--seed", "1", "--bucket", _bucket.BaseUrl, "--seconds", "4"]);
        Assert.Null(refused);
        var output = new StringWriter();
        // The run is built directly, so that it can be given the edited settings file and a writer
        // whose text is read below.
        var run = new HostRun(options!, HostPlaces.OfThisProcess() with { SettingsFile = settingsFile }, output, new StringWriter());

        run.Run();

        var bundles = string.Join(", ", portal.Select(b => "GET " + _bucket.BaseUrl + b));
        var script = SummarySection.Of(output.ToString(), "device script");
        // The plane step, due at 2.2 s, is started although both downloads are still in flight,
        // since the script waits no longer than the 0.5 s set above. The requests are named in the
        // order of the portal array.
        Assert.True(script.Contains($"started at the longest wait with {bundles} in flight: time 2.2 s: plane"), output.ToString());
        // The run ends at 4 s, before the script's last step, so its expectations are reported as
        // not checked and not as unmet.
        Assert.Contains(script, l => l.StartsWith("what the session did not reach is not checked: the run ended at 4 s, before the script's last step at ", StringComparison.Ordinal));
        // Lets the held requests go before DisposeAsync stops the server.
        foreach (var bundle in portal) _bucket.Release(bundle);
    }
}
