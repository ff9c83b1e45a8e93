/*
 * Covers how a pack enters the cache and leaves it: written in a staging folder, published under a
 * name made from its sources, packed again when a listed file is gone, and removed after a day
 * without use. Tests about files call Pack, while those about warnings go through BucketHosting
 * and read the runtime's logs. SamplePackCache.BeforePublish and NativeCalls.Swapped are static,
 * so a test that uses either must leave it null for the tests that follow.
 */
using Plax.Engine.Native;
using Plax.Engine.Storage;
using Plax.Host;
using Plax.Host.Hosting;
using Plax.Services.Content;

namespace Plax.EndToEnd.Tests.Host.Hosting;

public sealed partial class SamplePackCacheTests
{
    /// <summary>
    /// The key is worked out from the sources at each read, so the path changes once they are
    /// edited.
    /// </summary>
    private string PackFolder => Path.Combine(_root.Path, SamplePackCache.Key(_sources.Path, PassPhrase, Salt));

    /// <summary>
    /// The list lies beside the bucket folder, not in it, and its lines are paths relative to the
    /// bucket.
    /// </summary>
    private static string[] Listed(string bucket) =>
        File.ReadAllLines(Path.Combine(Path.GetDirectoryName(bucket)!, SamplePackCache.ListFile));

    [Fact]
    public void Two_hosts_packing_together_never_see_half_a_pack_and_both_serve_the_one_published_first()
    {
        string? other = null;
        SamplePackCache.BeforePublish = staging =>
        {
            // Once: the other host packs in this flow too.
            SamplePackCache.BeforePublish = null;
            // Written whole beside its place, and not yet visible there.
            Assert.False(Directory.Exists(PackFolder));
            // The staging folder must already be complete here, since publishing only makes it
            // visible.
            Assert.All(Listed(Path.Combine(staging, SamplePackCache.BucketFolder)),
                file => Assert.True(File.Exists(Path.Combine(staging, SamplePackCache.BucketFolder, file))));
            // This inner pack publishes while the outer one waits in the hook, so the outer one
            // finds its place taken.
            other = Pack(out _);
        };

        var bucket = Pack(out var packed);

        // The outer host did pack, so it reports true although the bucket it returns is the other
        // host's.
        Assert.True(packed);
        Assert.Equal(other, bucket);
        Assert.All(Listed(bucket), file => Assert.True(File.Exists(Path.Combine(bucket, file))));
        // The pack that came second leaves no staging folder behind.
        Assert.Equal([PackFolder], Directory.GetDirectories(_root.Path));
    }

    [Fact]
    public void A_pack_that_lost_a_file_is_packed_again()
    {
        var bucket = Pack(out _);
        var lost = Path.Combine(bucket, Listed(bucket)[0]);
        File.Delete(lost);

        // The sources are unchanged, so the new pack has the same key and takes the same path.
        Assert.Equal(bucket, Pack(out var packed));
        Assert.True(packed);
        Assert.True(File.Exists(lost));
    }

    [Fact]
    public void Packs_and_left_over_staging_folders_unused_for_a_day_are_removed_and_the_rest_kept()
    {
        var old = Directory.CreateDirectory(Path.Combine(_root.Path, "0123456789abcdef0123456789abcdef")).FullName;
        var stale = Directory.CreateDirectory(Path.Combine(_root.Path, ".0123.tmp")).FullName;
        var recent = Directory.CreateDirectory(Path.Combine(_root.Path, "fedcba9876543210fedcba9876543210")).FullName;
        // Age is judged by the folder's last write time, so two days back puts it past the limit
        // of one day; the recent folder keeps its time of creation.
        Directory.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddDays(-2));
        Directory.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddDays(-2));

        Pack(out _);

        // Both sides are sorted because the file system returns folders in no fixed order.
        Assert.Equal(new[] { PackFolder, recent }.Order(StringComparer.Ordinal), Directory.GetDirectories(_root.Path).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_removal_refused_in_the_cache_is_a_warning_of_the_run_and_what_it_left_is_taken_up_once_left_an_hour()
    {
        var old = Path.Combine(_root.Path, "0123456789abcdef0123456789abcdef");
        Directory.CreateDirectory(Path.Combine(old, SamplePackCache.BucketFolder));
        File.WriteAllText(Path.Combine(old, SamplePackCache.BucketFolder, "old-file"), "x");
        // Set last, because creating entries in the folder would renew its write time.
        Directory.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddDays(-2));
        RefusedRemovals.Of("old-file");
        try
        {
            BucketHosting.Begin(_runtime.Settings, null, HostPlaces.OfThisProcess() with { PackCache = Cache.Root }).Finish(_runtime).Dispose();
        }
        finally
        {
            // Without this reset, removals in later tests would be refused too.
            NativeCalls.Swapped = null;
        }

        var left = Assert.Single(Directory.GetDirectories(_root.Path), folder => folder != PackFolder);
        Assert.Contains($"A folder in the sample content pack cache {_root.Path} could not be removed whole: {left} is left: {left}/bucket/old-file cannot be removed: "
            + "Permission denied; a later run takes it up again once it is left 60 minutes", _runtime.Logs.Warnings);
        Pack(out _);
        // The folder was left only moments ago, so this run must not take it up yet.
        Assert.True(Directory.Exists(left));
        // One minute past the waiting time: 61 minutes against the 60 in the warning.
        Directory.SetLastWriteTimeUtc(left, DateTime.UtcNow - TemporaryFiles.ClaimedAge - TimeSpan.FromMinutes(1));
        Pack(out _);
        Assert.Equal([PackFolder], Directory.GetDirectories(_root.Path));
    }

    [Fact]
    public void A_cache_that_cannot_be_used_falls_back_to_a_pack_for_the_run_alone_with_a_warning()
    {
        using var blocked = new PrivateTemporaryFolder();
        // A plain file stands where the cache folder should be, so no folder can be made or opened
        // there.
        var file = Path.Combine(blocked.Path, "not-a-folder");
        File.WriteAllText(file, "");
        using (BucketHosting.Begin(_runtime.Settings, null, HostPlaces.OfThisProcess() with { PackCache = file }).Finish(_runtime))
        {
            Assert.StartsWith("http://127.0.0.1:", _runtime.Settings.Get(Plax_BundleLoader.BucketBaseUrlSetting));
            Assert.Contains(_runtime.Logs.Warnings, w => w.StartsWith("The sample content pack cache " + file + " could not be used", StringComparison.Ordinal));
            Assert.Empty(_runtime.Logs.Errors);
        }
    }
}
