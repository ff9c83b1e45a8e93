/*
 * Runs the bundle manifest service against a local bucket. A typical test writes manifest.json
 * into the bucket folder, points ManifestUrl at it and drives the download to its end through
 * Initialise. The outcome is then read from two places: the Manifest property, which the failing
 * cases expect to stay null, and the error log of the runtime. Tests of limits and time-outs
 * change a runtime setting before the download starts. The last test needs no bucket and checks
 * how a hash text is parsed.
 */
using Plax.DevServer.Bucket;
using Plax.Engine.Content;
using Plax.Engine.Web;

namespace Plax.Engine.Tests.Content;

public sealed class BundleManifestServiceTests : BucketTest
{
    private BundleManifestService Manifests => Runtime.Service<BundleManifestService>();

    /// <summary>
    /// Calls Initialize twice before any frame runs: while a download is under way, the second call
    /// must hand back the same operation instead of starting another. It fails the test if no
    /// download starts at all, so it suits failing downloads but not a null result.
    /// </summary>
    private void Initialise()
    {
        var op = Manifests.Initialize();
        Assert.NotNull(op);
        Assert.Same(op, Manifests.Initialize());
        Runtime.Until(() => op.IsDone, "the operation did not end", maxFrames: NetworkFrames);
    }

    [Fact]
    public void The_manifest_is_absent_until_initialised_and_then_lists_bundles_and_hashes_in_order()
    {
        var hashA = Hash128.Compute("a"u8);
        var hashB = Hash128.Compute("b"u8);
        // figure_b is written ahead of figure_a, so the list checked below shows that file order
        // is kept and names are not sorted.
        File.WriteAllText(Path.Combine(BucketFolder, "manifest.json"), new BundleManifest([("figure_b", hashB), ("figure_a", hashA)]).ToJson());
        // No URL is set yet, so there is nothing to download and the result is null instead of an
        // operation.
        Assert.Null(Manifests.Initialize());
        Assert.Null(Manifests.Manifest);

        Manifests.ManifestUrl = Bucket.BaseUrl + "manifest.json";
        Initialise();

        Assert.Equal(["figure_b", "figure_a"], Manifests.Manifest!.GetAllBundles());
        Assert.Equal(hashA, Manifests.Manifest.GetBundleHash("figure_a"));
        Assert.False(Manifests.Manifest.GetBundleHash("other").IsValid);
        // With a manifest in place there is nothing left to start, so null is returned here too;
        // null alone does not tell a caller which of the two states holds.
        Assert.Null(Manifests.Initialize());
    }

    [Theory]
    [InlineData("""{"bundles": [{"name": "a", "hash": "xyz"}]}""", "$.bundles[0].hash: expected 32 hexadecimal digits")]
    [InlineData("""{"bundles": [{"hash": "00000000000000000000000000000001"}]}""", "$.bundles[0].name: expected a non-empty text")]
    [InlineData("""{"list": []}""", "$.bundles: expected an array")]
    [InlineData("not json", "not JSON")]
    public void A_damaged_manifest_is_logged_and_stays_absent(string text, string error)
    {
        File.WriteAllText(Path.Combine(BucketFolder, "manifest.json"), text);
        Manifests.ManifestUrl = Bucket.BaseUrl + "manifest.json";
        Initialise();
        Assert.Null(Manifests.Manifest);
        Assert.Contains(Runtime.Logs.Errors, e => e.Contains(error));
    }

    [Theory]
    [InlineData("BundleMaxJsonValues", "10", "bundle manifest: the JSON text holds more than 10 values")]
    [InlineData("BundleMaxManifestBytes", "100", "Bundle manifest could not be downloaded: reply larger than 100 bytes")]
    public void A_manifest_past_the_bounds_of_a_bundle_json_is_logged_and_stays_absent(string key, string value, string error)
    {
        var bundles = Enumerable.Range(0, 3).Select(i => ("figure_" + i, Hash128.Compute([(byte)i])));
        // Three names of 8 characters and three hashes of 32 digits already take 120 bytes, past
        // the bound of 100.
        File.WriteAllText(Path.Combine(BucketFolder, "manifest.json"), new BundleManifest(bundles).ToJson());
        Runtime.Settings.Set(key, value);
        Manifests.ManifestUrl = Bucket.BaseUrl + "manifest.json";
        Initialise();
        Assert.Null(Manifests.Manifest);
        Assert.Contains(error, Runtime.Logs.Errors);
    }

    [Fact]
    public void A_manifest_that_cannot_be_downloaded_is_logged_and_stays_absent()
    {
        Manifests.ManifestUrl = Bucket.BaseUrl + "missing.json";
        Initialise();
        Assert.Null(Manifests.Manifest);
        Assert.Contains(Runtime.Logs.Errors, e => e.StartsWith("Bundle manifest could not be downloaded: ") && e.Contains("404"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    public void A_bucket_that_stops_sending_the_manifest_ends_its_download_after_the_content_time_out(int bytesSent)
    {
        Runtime.Settings.Set(WebClient.ContentTimeoutSetting, "0.2");
        File.WriteAllText(Path.Combine(BucketFolder, "manifest.json"), new BundleManifest([("figure_a", Hash128.Compute("a"u8))]).ToJson());
        // Zero takes the Hold fault, where no byte arrives; 20 takes Stall, where the reply starts
        // and then stops. Both must end in the same time-out error.
        Bucket.SetFault("manifest.json", bytesSent == 0 ? new BucketFault.Hold() : new BucketFault.Stall(bytesSent));
        Manifests.ManifestUrl = Bucket.BaseUrl + "manifest.json";

        Initialise();
        Assert.Null(Manifests.Manifest);
        Assert.Equal(["Bundle manifest could not be downloaded: Request timeout"], Runtime.Logs.Errors);

        // A later start against a bucket that answers reads it.
        Bucket.ClearFaults();
        Bucket.Release("manifest.json");
        Runtime.Settings.Set(WebClient.ContentTimeoutSetting, "30");
        // Initialise asserts a non-null operation, so this also shows that a failed download is
        // not remembered and can be started again on the same runtime.
        Initialise();
        Assert.Equal(["figure_a"], Manifests.Manifest!.GetAllBundles());
    }

    /// <summary>
    /// Upper-case digits are read and printed back in lower case. A text of the wrong length or
    /// with a stray character gives the zero hash without throwing.
    /// </summary>
    [Theory]
    [InlineData("00112233445566778899aabbccddeeff", "00112233445566778899aabbccddeeff")]
    [InlineData("00112233445566778899AABBCCDDEEFF", "00112233445566778899aabbccddeeff")]
    [InlineData("0011", "00000000000000000000000000000000")]
    [InlineData("", "00000000000000000000000000000000")]
    [InlineData("zz112233445566778899aabbccddeeff", "00000000000000000000000000000000")]
    public void A_hash_text_is_32_hexadecimal_digits_and_anything_else_reads_as_zero(string text, string parsed)
    {
        Assert.Equal(parsed, Hash128.Parse(text).ToString());
    }
}
