/*
 * Changes the content sources between packs and checks when the pack's name and content follow.
 * One group of cases moves sources behind symbolic links and edits them there; another adds files
 * that no manifest names and expects the same key. The last test hands BucketHosting a read with a
 * small size bound and checks that the failure is logged and nothing is published. Results are
 * read from the served bundle itself, from SamplePackCache.Key or from the runtime's logs.
 */
using System.IO.Compression;
using Plax.Content;
using Plax.Engine.Storage;
using Plax.Host;
using Plax.Host.Hosting;
using Plax.Services.Content;

namespace Plax.EndToEnd.Tests.Host.Hosting;

/// <summary>A pack is named by exactly what it is packed from, links followed, and sources too large are a failure to pack.</summary>
public sealed partial class SamplePackCacheTests
{
    private const string Ball = "ball_gold";

    private string BallFolder => Path.Combine(_sources.Path, ContentPacker.BundleSources, Ball);

    // The ball's material as the bucket serves it, read from its bundle.
    private static string ServedBall(string bucket)
    {
        // A bundle is a zip archive, and the ball's material is its entry assets/0.json.
        using var bundle = ZipFile.OpenRead(Path.Combine(bucket, "bundles_v2", ContentPacker.BundleFolder, Ball));
        using var material = new StreamReader(bundle.GetEntry("assets/0.json")!.Open());
        return material.ReadToEnd();
    }

    [Theory]
    [InlineData("the bundle folder")]
    [InlineData("the bundles folder")]
    [InlineData("a folder of a bundle")]
    public void A_source_reached_through_a_link_and_changed_after_a_pack_is_packed_again_and_served_changed(string linked)
    {
        using var elsewhere = new PrivateTemporaryFolder();
        var moved = Path.Combine(elsewhere.Path, "moved");
        string material;
        switch (linked)
        {
            case "the bundle folder":
                // The whole bundle, manifest included, moves away and a link takes its place, so
                // its path in the sources stays valid.
                Directory.Move(BallFolder, moved);
                Directory.CreateSymbolicLink(BallFolder, moved);
                material = Path.Combine(moved, Ball + ".json");
                break;
            case "the bundles folder":
                // The link now stands one level higher, so the material lies one folder deeper in
                // the moved tree.
                Directory.Move(Path.Combine(_sources.Path, ContentPacker.BundleSources), moved);
                Directory.CreateSymbolicLink(Path.Combine(_sources.Path, ContentPacker.BundleSources), moved);
                material = Path.Combine(moved, Ball, Ball + ".json");
                break;
            default:
                // Only the material moves here. The link has a new name inside the bundle, so the
                // manifest must be changed to match: "ball_gold.json" becomes
                // "materials/ball_gold.json".
                Directory.CreateDirectory(moved);
                File.Move(Path.Combine(BallFolder, Ball + ".json"), Path.Combine(moved, Ball + ".json"));
                Directory.CreateSymbolicLink(Path.Combine(BallFolder, "materials"), moved);
                var manifest = Path.Combine(BallFolder, "bundle.json");
                File.WriteAllText(manifest, File.ReadAllText(manifest).Replace($"\"{Ball}.json\"", $"\"materials/{Ball}.json\""));
                material = Path.Combine(moved, Ball + ".json");
                break;
        }
        var first = Pack(out var packedFirst);
        // This also proves that the text replaced below is there; without it the edit would change
        // nothing.
        Assert.Contains("0.84", ServedBall(first));

        // The edit is made at the link's target and the link itself is untouched, so a key that
        // did not follow links would stay the same.
        File.WriteAllText(material, File.ReadAllText(material).Replace("0.84", "0.50"));
        var second = Pack(out var packedSecond);

        Assert.Equal((true, true), (packedFirst, packedSecond));
        Assert.NotEqual(first, second);
        Assert.Contains("0.50", ServedBall(second));
    }

    [Fact]
    public void A_file_no_bundle_lists_is_not_packed_and_leaves_the_packs_name_as_it_is()
    {
        var before = SamplePackCache.Key(_sources.Path, PassPhrase, Salt);
        // Three kinds of stray source: a file beside the bundles, a file inside a bundle that its
        // manifest does not list, and a folder of its own.
        File.WriteAllText(Path.Combine(_sources.Path, ContentPacker.BundleSources, "notes.txt"), "");
        File.WriteAllText(Path.Combine(BallFolder, "notes.txt"), "");
        Directory.CreateDirectory(Path.Combine(_sources.Path, "drafts"));
        File.WriteAllText(Path.Combine(_sources.Path, "drafts", "ball.json"), "{}");

        Assert.Equal(before, SamplePackCache.Key(_sources.Path, PassPhrase, Salt));
    }

    [Fact]
    public void A_source_larger_than_the_bound_is_a_failure_to_pack_told_by_its_name_and_no_bucket_is_served()
    {
        // The bound is 65536 bytes and the file gets 65537, the smallest size that is refused.
        const long bound = 64 * 1024;
        File.WriteAllBytes(Path.Combine(BallFolder, "big.bin"), new byte[bound + 1]);
        var manifest = Path.Combine(BallFolder, "bundle.json");
        // The entry goes to the front of the list, which is why the expected error names
        // $.assets[0].
        File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("\"assets\": [", "\"assets\": [{\"name\": \"Big\", \"kind\": \"text\", \"file\": \"big.bin\"}, "));
        // Read before the run, to show afterwards that a failed pack leaves the configured address
        // alone.
        var configured = _runtime.Settings.Get(Plax_BundleLoader.BucketBaseUrlSetting);
        // The read is started here with the small bound and handed to Begin, so the test needs no
        // file of the usual limit's size.
        var read = new BucketHosting.SampleRead(_sources.Path, Task.Run(() => ContentSources.Read(_sources.Path, bound)), []);
        BucketHosting.Begin(_runtime.Settings, null, HostPlaces.OfThisProcess() with { PackCache = Cache.Root }, read).Finish(_runtime).Dispose();

        Assert.Equal([$"The sample content bucket could not be packed from {_sources.Path}: bundles/{Ball}/bundle.json: $.assets[0]: "
            + $"bundles/{Ball}/big.bin is larger than {bound} bytes, the most a content source file may be"], _runtime.Logs.Errors);
        Assert.Empty(_runtime.Logs.Warnings);
        Assert.Equal(configured, _runtime.Settings.Get(Plax_BundleLoader.BucketBaseUrlSetting));
        // Neither a pack nor a staging folder may remain in the cache after the failure.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_root.Path));
    }
}
