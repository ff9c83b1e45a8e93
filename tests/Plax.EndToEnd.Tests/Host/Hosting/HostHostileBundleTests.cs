using Plax.Host;
using Plax.Host.Tools;
using Plax.DevServer.Bucket;
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Engine.Storage;
using static Plax.TestSupport.Engine.HostileBundles;

namespace Plax.EndToEnd.Tests.Host.Hosting;

/// <summary>
/// A stadium run on a bucket serving one hostile bundle in place of the sample's, then a run on the good
/// bucket on the same data folder: the bundle is named as damaged and not kept, so the next run places the portal.
/// A bundle that passes the check and fails as its asset is loaded is kept no longer than that run.
/// </summary>
public sealed class HostHostileBundleTests : IAsyncLifetime
{
    private const string Launch = "Stadium_AR*en_US*velkora";

    private readonly PrivateTemporaryFolder _data = new();
    private readonly TemporaryBucketFolder _served = new();
    private ContentBucketServer _bucket = null!;

    public async Task InitializeAsync()
    {
        var code = ContentTools.Run(["pack", "--out", _served.Path], TextWriter.Null, TextWriter.Null, HostPlaces.OfThisProcess());
        Assert.Equal(0, code);
        _bucket = await ContentBucketServer.StartAsync(_served.OpenFiles());
    }

    public async Task DisposeAsync()
    {
        await _bucket.DisposeAsync();
        _served.Dispose();
        _data.Dispose();
    }

    private static string Portal => "bundles_v2/Android/portal_velkora";

    private static string Config => "bundles_v2/Android/stadium_config_velkora";

    private static byte[] Jpeg
    {
        get
        {
            using var bitmap = new SkiaSharp.SKBitmap(8, 8);
            using var data = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Jpeg, 90);
            return data.ToArray();
        }
    }

    // The served bundle's own archive with one file changed; or a portal of millions of zeros in its bundle.json.
    private byte[] Hostile(string kind)
    {
        var portal = File.ReadAllBytes(Path.Combine(_served.Path, Portal));
        return kind switch
        {
            "template" => Replaced(portal, "assets/0.json", Zeros(1_000_001)),
            "manifest" => Archive("portal_velkora", "\"padding\": " + System.Text.Encoding.ASCII.GetString(Zeros(2_500_000)),
                new Entry("assets/0.json", "{}"u8.ToArray(), "object", "portal_velkora")),
            _ => Replaced(File.ReadAllBytes(Path.Combine(_served.Path, Config)), "assets/1.png", Jpeg),
        };
    }

    [Theory]
    [InlineData("template", "[error] Bundle 'portal_velkora' is damaged: object 'portal_velkora' (assets/0.json): the JSON text holds more than 1000000 values")]
    [InlineData("manifest", "[error] Bundle 'portal_velkora' is damaged: bundle.json unpacks to ")]
    [InlineData("jpeg", "[error] Bundle 'stadium_config_velkora' is damaged: sprite '")]
    public void A_bundle_that_would_not_load_is_named_as_damaged_and_not_kept_so_the_next_run_on_a_good_bucket_places_the_portal(string kind, string line)
    {
        var path = kind == "jpeg" ? Config : Portal;
        File.WriteAllBytes(Path.Combine(_served.Path, "hostile"), Hostile(kind));
        _bucket.SetFault(path, new BucketFault.Substitute("hostile"));

        var (code, output, error) = HostEntry.Run(Launch, "--data", _data.Path, "--bucket", _bucket.BaseUrl);
        Assert.True(output.Split('\n').Any(l => l.StartsWith(line, StringComparison.Ordinal)), output + error);
        if (kind == "jpeg") Assert.Contains("(assets/1.png) is a Jpeg image, not PNG", output);
        Assert.Equal(1, code);

        _bucket.ClearFaults();
        (code, output, error) = HostEntry.Run(Launch, "--data", _data.Path, "--bucket", _bucket.BaseUrl);
        Assert.True(code == 0, output + error);
        Assert.Contains("Portal placed at ", output);
        Assert.DoesNotContain("damaged", output);
    }

    [Fact]
    public void A_cached_bundle_whose_sprite_does_not_decode_is_dropped_so_the_next_run_asks_again_and_the_one_after_does_not()
    {
        // The sprite's header reads, so the copy passes its check and is cached; its image data is a fraction of a row.
        var config = File.ReadAllBytes(Path.Combine(_served.Path, Config));
        File.WriteAllBytes(Path.Combine(_served.Path, "hostile"), Replaced(config, "assets/1.png", PngHeader(64, 64)));
        _bucket.SetFault(Config, new BucketFault.Substitute("hostile"));
        int Asked() => _bucket.RequestedPaths.Count(p => p == Config);

        var (code, output, error) = HostEntry.Run(Launch, "--data", _data.Path, "--bucket", _bucket.BaseUrl);
        Assert.True(code == 1, output + error);
        Assert.Contains("(asset '", output);
        Assert.Contains("$: not a PNG image (image data unreadable (IncompleteInput))", output);
        Assert.Contains("Error instantiating object: ", output);
        Assert.Single(output.Split('\n'), l => l.Contains("[warning] Cached bundle stadium_config_velkora version ", StringComparison.Ordinal)
            && l.EndsWith(" is dropped, since an asset of it could not be read; the next run downloads it again", StringComparison.Ordinal));
        Assert.Equal(1, Asked());

        _bucket.ClearFaults();
        (code, output, error) = HostEntry.Run(Launch, "--data", _data.Path, "--bucket", _bucket.BaseUrl);
        Assert.True(code == 0, output + error);
        Assert.Contains("Portal placed at ", output);
        Assert.Contains("== 0 error(s) logged", output);
        Assert.Equal(2, Asked());

        (code, output, error) = HostEntry.Run(Launch, "--data", _data.Path, "--bucket", _bucket.BaseUrl);
        Assert.True(code == 0, output + error);
        Assert.Contains("Portal placed at ", output);
        Assert.Equal(2, Asked());
    }
}
