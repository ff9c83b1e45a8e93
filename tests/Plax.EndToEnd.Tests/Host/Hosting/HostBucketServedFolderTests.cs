/*
 * Serves the sample bucket from a pack cache in a temporary folder, plants links and a FIFO inside
 * the unpacked pack, and requests them over HTTP beside a genuine file. The runtime supplies the
 * settings, from which the test reads the bucket's address once hosting has finished starting. The
 * planted links lead to a second temporary folder, so a served secret would show that a request
 * had left the pack.
 */
using System.Net;
using Plax.Content;
using Plax.Engine.Core;
using Plax.Engine.Storage;
using Plax.Host;
using Plax.Host.Hosting;
using Plax.Services.Content;

namespace Plax.EndToEnd.Tests.Host.Hosting;

/// <summary>The sample content bucket the host serves: the pack's own regular files only, over real HTTP.</summary>
public sealed class HostBucketServedFolderTests : IDisposable
{
    private readonly PrivateTemporaryFolder _cache = new();
    private readonly PrivateTemporaryFolder _outside = new();
    private readonly PrivateTemporaryFolder _data = new();
    private readonly Runtime _runtime;

    public HostBucketServedFolderTests()
    {
        _runtime = new Runtime(new RuntimeOptions { PersistentFolder = _data.Folder, Settings = PlaxSettings.Naming.Read() });
    }

    public void Dispose()
    {
        // The runtime goes first, since its persistent folder is one of those deleted after it.
        _runtime.Dispose();
        _cache.Dispose();
        _outside.Dispose();
        _data.Dispose();
    }

    [Fact]
    public async Task Links_planted_in_the_pack_a_fifo_and_names_leaving_it_are_not_found_while_its_own_files_are_served()
    {
        using var bucket = BucketHosting.Begin(_runtime.Settings, null, HostPlaces.OfThisProcess() with { PackCache = _cache.Path }).Finish(_runtime);
        var baseUrl = _runtime.Settings.Get(Plax_BundleLoader.BucketBaseUrlSetting);
        // The cache starts empty, so exactly one bucket folder is found: the one this host serves.
        var pack = Assert.Single(Directory.GetDirectories(_cache.Path, SamplePackCache.BucketFolder, SearchOption.AllDirectories));
        var secret = Path.Combine(_outside.Path, "secret.txt");
        File.WriteAllText(secret, "not the bucket's");
        File.CreateSymbolicLink(Path.Combine(pack, "linked-file"), secret);
        Directory.CreateSymbolicLink(Path.Combine(pack, "linked-folder"), _outside.Path);
        Directory.CreateSymbolicLink(Path.Combine(pack, "bundles_v2", "Linked"), _outside.Path);
        SpecialFiles.MakeFifo(Path.Combine(pack, "pipe"));
        // Joined with encoded slashes, as in ..%2F..%2Fsecret.txt, because the client would
        // resolve plain ../ segments itself and the server would never see them.
        var leaving = string.Join("%2F", Path.GetRelativePath(pack, secret).Split(Path.DirectorySeparatorChar));
        // A server that opened the FIFO would wait for a writer, and the timeout turns that into a
        // failure.
        using var client = new HttpClient { Timeout = SpecialFiles.NoHang };

        var own = await client.GetAsync(baseUrl + "bundles_v2/Shared/plax_data");
        string[] refused = ["linked-file", "linked-folder/secret.txt", "bundles_v2/Linked/secret.txt", "pipe", leaving, "bundles_v2", "missing"];
        var answers = new List<(string Name, HttpStatusCode Status)>();
        foreach (var name in refused) answers.Add((name, (await client.GetAsync(baseUrl + name)).StatusCode));

        // The genuine file shows that the bucket works, so the 404 answers are real refusals.
        Assert.Equal(HttpStatusCode.OK, own.StatusCode);
        Assert.Equal(File.ReadAllBytes(Path.Combine(pack, "bundles_v2", "Shared", "plax_data")), await own.Content.ReadAsByteArrayAsync());
        Assert.Equal(refused.Select(name => (name, HttpStatusCode.NotFound)), answers);
    }
}
