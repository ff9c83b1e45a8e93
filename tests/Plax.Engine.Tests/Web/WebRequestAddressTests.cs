/*
 * Checks what a web request does with its address before any reply counts. An unusable address
 * must end the request with an error instead of throwing, and a routed address must be fetched
 * from the route's target, here a local bucket server that serves a temporary folder.
 */
using Plax.DevServer.Bucket;
using Plax.Engine.Storage;
using Plax.Engine.Web;

namespace Plax.Engine.Tests.Web;

public class WebRequestAddressTests
{
    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/file")]
    public void A_request_to_an_address_the_client_cannot_use_ends_with_an_error(string url)
    {
        using var t = new TestRuntime();
        var request = WebRequest.Get(url).Send();
        // Frames pass much faster than real work ends, so the frame limit is lifted.
        t.Runtime.Until(() => request.IsDone, "the request did not end", maxFrames: int.MaxValue);
        Assert.StartsWith("invalid address: ", request.Error);
    }

    [Fact]
    public async Task A_routed_address_is_served_by_the_route_target()
    {
        using var folder = new TemporaryBucketFolder();
        File.WriteAllText(Path.Combine(folder.Path, "file.txt"), "local");
        await using var bucket = await ContentBucketServer.StartAsync(folder.OpenFiles());
        using var t = new TestRuntime();
        // Swaps the start of the address: what follows the prefix, here "file.txt", is asked of
        // the bucket.
        t.Runtime.Web.Route("https://account.blob.example.net/", bucket.BaseUrl);

        var request = WebRequest.Get("https://account.blob.example.net/file.txt?sig=x").Send();
        t.Runtime.Until(() => request.IsDone, "the request did not end", maxFrames: int.MaxValue);
        Assert.Null(request.Error);
        Assert.Equal("local", request.Text);
        Assert.Equal(["file.txt"], bucket.RequestedPaths);
        // The log of sent requests keeps the address the caller asked for, query included, and not
        // the routed one.
        Assert.Equal(["GET https://account.blob.example.net/file.txt?sig=x"], t.Runtime.Web.Sent);
    }
}
