using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Engine.Storage;
using static Plax.TestSupport.Engine.HostileBundles;
using Color = Plax.Engine.Math.Color;
using Entry = Plax.TestSupport.Engine.HostileBundles.Entry;

namespace Plax.Engine.Tests.Content;

/// <summary>A data asset whose load hook fails: code that runs as the asset is made, not its bytes.</summary>
public sealed class FailingList : DataAsset
{
    protected internal override void OnLoaded() => throw new InvalidOperationException("the list would not settle");
}

/// <summary>
/// A cached copy that passes the check at its download yet whose asset is refused when it is loaded (an image
/// whose header reads and whose data does not decode, a template the reader cannot read, a file changed in the
/// copy since the check): the copy is dropped with one warning, nothing downloads again in that run, and the
/// next run downloads the bundle again.
/// </summary>
public sealed class RefusedCopyTests : BucketTest
{
    private const string Path = "b/stadium";

    private const string Dropped = "Cached bundle stadium version 1 is dropped, since an asset of it could not be read; the next run downloads it again";

    public RefusedCopyTests() => Runtime.Service<ContentTypes>().AddAssembly(typeof(FailingList).Assembly);

    private static Entry Note => new("note.txt", "fine"u8.ToArray(), "text", "Note");

    private static Entry Good => new("pitch.png", PngImage.Encode(ContentFixtures.Image(8, 8, Color.Red, Color.Blue)), "sprite", "pitch");

    private static Entry Broken(string kind) => kind switch
    {
        // Its header declares 8 x 8 and reads; its image data holds a fraction of one row.
        "image" => new Entry("pitch.png", PngHeader(8, 8), "sprite", "pitch"),
        "template" => new Entry("pitch.json", "{\"name\": 5}"u8.ToArray(), "object", "pitch"),
        // A good image, whose bytes in the copy are changed after its check (Tamper).
        "changed" or "cut" => Good,
        _ => new Entry("pitch.json", "{\"type\": \"FailingList\"}"u8.ToArray(), "data", "pitch"),
    };

    // The cached copy changed where it holds the image's stored bytes: one byte of them, or the file cut short inside them.
    private static void Tamper(Runtime runtime, string how)
    {
        var copy = Assert.Single(Directory.GetFiles(System.IO.Path.Combine(runtime.Folders.PersistentDataPath, BundleCache.FolderName), "*.bundle"));
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G'];
        var at = File.ReadAllBytes(copy).AsSpan().IndexOf(signature);
        Assert.True(at > 0);
        using var file = new FileStream(copy, FileMode.Open, FileAccess.ReadWrite);
        if (how == "cut")
        {
            file.SetLength(at + 4);
            return;
        }
        file.Position = at + 20;
        file.WriteByte(0xFF);
    }

    private static BundleDownload Load(Runtime runtime, string url)
    {
        var download = runtime.Service<BundleCache>().LoadFromCacheOrDownload(url, 1)!;
        runtime.Until(() => download.IsDone, "the download did not end", maxFrames: NetworkFrames);
        Assert.Null(download.Error);
        return download;
    }

    // The asset "pitch" asked for as a scene asks: now, over the next frame, or with every asset; null on an error.
    private static object? Ask(Runtime runtime, AssetBundle bundle, string how)
    {
        if (how == "now") return bundle.LoadAsset("pitch");
        var request = how == "one" ? bundle.LoadAssetAsync("pitch") : bundle.LoadAllAssetsAsync();
        runtime.Until(() => request.IsDone, "the asset load did not end");
        return request.Error is null ? request.Asset : null;
    }

    // The run before ends; the next one opens the same data folder.
    private Runtime NextRun(Runtime before)
    {
        before.Dispose();
        var runtime = new Runtime(new RuntimeOptions { Settings = TestSettingsNaming.Plax.Read(), PersistentFolder = Test.Folder });
        runtime.Service<ContentTypes>().AddAssembly(typeof(FailingList).Assembly);
        return runtime;
    }

    private int Requests => Bucket.RequestedPaths.Count(p => p == Path);

    [Theory]
    [InlineData("image", "now", false, "$: not a PNG image (image data unreadable (IncompleteInput))")]
    [InlineData("image", "one", true, "$: not a PNG image (image data unreadable (IncompleteInput))")]
    [InlineData("template", "all", false, "$.name: expected a text, found a number")]
    [InlineData("template", "now", true, "$.name: expected a text, found a number")]
    [InlineData("changed", "now", false, "content does not match its SHA-256")]
    [InlineData("changed", "all", true, "content does not match its SHA-256")]
    [InlineData("cut", "one", true, "cannot be read (A local file header is corrupt.)")]
    [InlineData("cut", "all", false, "cannot be read (A local file header is corrupt.)")]
    public void A_copy_whose_asset_is_refused_as_it_is_loaded_is_dropped_and_the_next_run_downloads_it_again(
        string broken, string how, bool fromCache, string problem)
    {
        var url = Publish(Path, Archive("stadium", Note, Broken(broken)));
        var run = Runtime;
        if (fromCache)
        {
            Load(run, url).Bundle!.Unload(false);
            run = NextRun(run);
        }

        var download = Load(run, url);
        Assert.Equal(fromCache, download.FromCache);
        if (broken is "changed" or "cut") Tamper(run, broken);
        Assert.Null(Ask(run, download.Bundle!, how));
        Assert.Single(run.Logs.Errors, e => e.StartsWith("Bundle 'stadium': pitch.", StringComparison.Ordinal) && e.EndsWith(problem, StringComparison.Ordinal));
        Assert.Equal([Dropped], run.Logs.Warnings);
        Assert.False(run.Bundles.IsVersionCached(url, 1));
        Assert.Empty(Directory.GetFiles(System.IO.Path.Combine(run.Folders.PersistentDataPath, BundleCache.FolderName), "*.bundle"));
        // The bundle loaded stays usable, a second refusal warns no more, and nothing is asked again in this run.
        Assert.Equal("fine", ((TextAsset)download.Bundle!.LoadAsset("Note")!).Text);
        Assert.Null(download.Bundle.LoadAsset("pitch"));
        run.StepFrames(5);
        Assert.Single(run.Logs.Warnings);
        Assert.Equal(1, Requests);

        Publish(Path, Archive("stadium", Note, Good));
        using var second = NextRun(run);
        var again = Load(second, url);
        Assert.False(again.FromCache);
        Assert.IsType<Sprite>(again.Bundle!.LoadAsset("pitch"));
        Assert.Empty(second.Logs.Errors);
        Assert.Empty(second.Logs.Warnings);
        Assert.Equal(2, Requests);
        again.Bundle.Unload(false);

        using var third = NextRun(second);
        Assert.True(Load(third, url).FromCache);
        Assert.Equal(2, Requests);
    }

    [Theory]
    [InlineData("an asset it does not have", "now")]
    [InlineData("an asset it does not have", "one")]
    [InlineData("the bundle unloaded before its assets were loaded", "one")]
    [InlineData("the bundle unloaded before its assets were loaded", "all")]
    [InlineData("code that fails as the asset is made", "now")]
    [InlineData("code that fails as the asset is made", "one")]
    public void A_load_that_fails_for_another_reason_keeps_the_copy(string reason, string how)
    {
        var url = Publish(Path, Archive("stadium", Note, Broken(reason.StartsWith("code", StringComparison.Ordinal) ? "data" : "image")));
        var bundle = Load(Runtime, url).Bundle!;

        switch (reason)
        {
            case "an asset it does not have":
                var missing = how == "now" ? bundle.LoadAsset("nothing") : bundle.LoadAssetAsync("nothing");
                if (missing is AssetBundleRequest request) Runtime.Until(() => request.IsDone, "the asset load did not end");
                Assert.Contains("Bundle 'stadium' has no asset 'nothing'", Runtime.Logs.Errors);
                break;
            case "the bundle unloaded before its assets were loaded":
                var cancelled = how == "one" ? bundle.LoadAssetAsync("pitch") : bundle.LoadAllAssetsAsync();
                bundle.Unload(false);
                Runtime.Until(() => cancelled.IsDone, "the asset load did not end");
                Assert.Equal("Bundle 'stadium' was unloaded before its assets were loaded", cancelled.Error);
                break;
            default:
                if (how == "now")
                {
                    Assert.Equal("the list would not settle", Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset("pitch")).Message);
                    break;
                }
                var failing = bundle.LoadAssetAsync("pitch");
                Runtime.Until(() => failing.IsDone, "the asset load did not end");
                Assert.Equal("Bundle 'stadium': the list would not settle", failing.Error);
                Assert.Contains(Runtime.Logs.Errors, e => e.Contains("InvalidOperationException: the list would not settle", StringComparison.Ordinal));
                break;
        }
        Assert.Empty(Runtime.Logs.Warnings);
        Assert.True(Runtime.Bundles.IsVersionCached(url, 1));
        if (!bundle.IsUnloaded) bundle.Unload(false);

        using var next = NextRun(Runtime);
        Assert.True(Load(next, url).FromCache);
        Assert.Equal(1, Requests);
    }
}
