/*
 * Follows a backend request from its address and signed form body to the response object built
 * from the reply. Requests go over HTTP to a game backend started in the test or to an echo server
 * that returns whatever reply it is asked for. Initialize keeps the keys and base address in
 * static state, so tests call it before Prepare; Settle then runs the runtime until the request is
 * done, and only after that does Process read it.
 */
using Plax.DevServer.Backend;
using Plax.Engine.Web;
using Plax.Services.Backend;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Services.Backend;

public class ZRequestTests : ModuleTest, IClassFixture<EchoServer>
{
    private const string PublicKey = "test-public-key";
    private const string PrivateKey = "test-private-key";

    /// <summary>
    /// The record's own five members come first in the order they were set, followed by the three
    /// that Prepare adds. This text, the data value and the hash belong together: a changed member,
    /// order or space alters all three.
    /// </summary>
    private const string UpdateScoreJson =
        "{\"name\":\"Ana\", \"id\":\"123456\", \"score\":42, \"email\":\"ana@example.com\", \"player\":\"velkora_7\", " +
        "\"publickey\":\"test-public-key\", \"section\":\"players\", \"action\":\"update_score\"}";

    private const string UpdateScoreData =
        "eyJuYW1lIjoiQW5hIiwgImlkIjoiMTIzNDU2IiwgInNjb3JlIjo0MiwgImVtYWlsIjoiYW5hQGV4YW1wbGUuY29tIiwgInBsYXllciI6InZlbGtvcmFfNyIsICJwdWJsaWNrZXkiOiJ0" +
        "ZXN0LXB1YmxpYy1rZXkiLCAic2VjdGlvbiI6InBsYXllcnMiLCAiYWN0aW9uIjoidXBkYXRlX3Njb3JlIn0=";

    private const string UpdateScoreHash = "37b7a29512888a503aadde4341ce75f3";

    /// <summary>
    /// A class fixture: xUnit creates the test class anew for each test but shares this one server
    /// among them.
    /// </summary>
    private readonly EchoServer _echo;

    public ZRequestTests(EchoServer echo) => _echo = echo;

    [Theory]
    [InlineData("http://host/api", "http://host/api/v1?publickey=PK")]
    [InlineData("http://host/api/", "http://host/api/v1?publickey=PK")]
    [InlineData("", "/v1?publickey=PK")]
    public void The_address_is_the_base_one_slash_and_the_unescaped_public_key(string baseUrl, string expected)
    {
        // A base with or without a final slash gives the same address, and an empty base leaves
        // only the path and query.
        ZRequest.Initialize("PK", "secret", baseUrl);
        Assert.Equal(expected, ZRequest.APIURL);
    }

    [Fact]
    public async Task An_update_score_request_is_signed_byte_for_byte_and_the_backend_accepts_it_but_not_a_wrong_hash()
    {
        await using var backend = await GameBackendServer.StartAsync(new GameBackendOptions(PublicKey, PrivateKey));
        ZRequest.Initialize(PublicKey, PrivateKey, backend.BaseUrl);
        var record = new ZPlaxPlayerData { name = "Ana", id = "123456", score = 42, email = "ana@example.com", player = "velkora_7" };

        // Prepare also sends: no Send call follows, and the request is simply awaited below.
        var request = ZRequest.Prepare("players", "update_score", record)!;

        Assert.Equal(backend.BaseUrl + "v1?publickey=" + PublicKey, request.Url);
        // Base64 may contain plus, slash and equals signs, which mean something else in a form
        // body, so the data value has to be escaped.
        Assert.Equal("data=" + Uri.EscapeDataString(UpdateScoreData) + "&hash=" + UpdateScoreHash, request.FormBody);
        // Prepare wrote its protocol members into the caller's own record, so the record now
        // encodes to exactly the signed text.
        Assert.Equal(UpdateScoreJson, ZJSON.JsonEncode(record));
        Runtime.Settle(() => request.IsDone, "the request did not end");
        var accepted = ZRequest.Process(request);
        Assert.True(accepted.success, accepted.errormessage);
        Assert.Equal(new[] { UpdateScoreJson }, backend.RequestBodies);
        Assert.Equal(new PlayerScore("123456", "Ana", "ana@example.com", "velkora_7", 42), Assert.Single(backend.Scores));

        // A second server starts with no scores; on the first one, the accepted score would hide
        // whether the forged request had stored anything.
        await using var fresh = await GameBackendServer.StartAsync(new GameBackendOptions(PublicKey, PrivateKey));
        // The data is the genuine one and only the hash differs, so the refusal can come from
        // nothing but the signature check.
        var forged = WebRequest.PostForm(fresh.BaseUrl + "v1?publickey=" + PublicKey,
            new[] { KeyValuePair.Create("data", UpdateScoreData), KeyValuePair.Create("hash", ZEncode.MD5(UpdateScoreJson + "guess")) }).Send();
        Runtime.Settle(() => forged.IsDone, "the forged request did not end");
        var refused = ZRequest.Process(forged);
        Assert.Equal((false, GameBackendServer.ErrorBadSignature, "Bad signature"), (refused.success, refused.errorcode, refused.errormessage));
        Assert.Empty(fresh.Scores);
    }

    [Fact]
    public void Prepare_sends_its_own_protocol_members_after_the_callers_and_never_the_private_key()
    {
        ZRequest.Initialize(PublicKey, PrivateKey, _echo.Url);
        var postdata = new ZDictionary { ["action"] = "mine", ["x"] = 1, ["section"] = "mine" };

        using var request = ZRequest.Prepare("players", "get_player", postdata)!;

        // The caller's action and section were removed and appended again with Prepare's values.
        // Overwriting in place would have left action first and section third.
        Assert.Equal(new[] { "x", "publickey", "section", "action" }, postdata.Keys);
        Assert.Equal("players", postdata["section"]);
        // The form body holds the JSON only in encoded form, so the plain JSON is searched as
        // well.
        Assert.DoesNotContain(PrivateKey, request.FormBody + request.Url + ZJSON.JsonEncode(postdata));
    }

    [Fact]
    public void A_body_that_cannot_be_written_sends_nothing_and_processes_as_a_general_error()
    {
        ZRequest.Initialize(PublicKey, PrivateKey, _echo.Url);
        // A bare object cannot be encoded, so Prepare logs one error and returns null instead of
        // sending.
        var request = ZRequest.Prepare("players", "update_score", new ZDictionary { ["x"] = new object() });
        Assert.Null(request);
        Assert.Empty(Runtime.Web.Sent);
        Assert.Single(Logs.Errors);
        // Process accepts that null, so a caller can pass on Prepare's result without testing it
        // first.
        Assert.Equal(ZResponse.GENERAL_ERROR_MESSAGE, ZRequest.Process(request).errormessage);
    }

    private const string General = ZResponse.GENERAL_ERROR_MESSAGE;

    [Theory]
    [InlineData("", 200, false, 1, General)]
    [InlineData("null", 200, false, 1, "null")]
    [InlineData("[1, 2]", 200, false, 1, "[1, 2]")]
    [InlineData("42", 200, false, 1, "42")]
    [InlineData("<html>oops</html>", 200, false, 1, "<html>oops</html>")]
    [InlineData("{\"success\":true}", 200, false, 1, "{\"success\":true}")]
    [InlineData("{\"success\":\"true\", \"errorcode\":0}", 200, false, 1, "{\"success\":\"true\", \"errorcode\":0}")]
    [InlineData("{\"success\":true, \"errorcode\":\"0\"}", 200, false, 1, "{\"success\":true, \"errorcode\":\"0\"}")]
    [InlineData("{\"success\":true, \"errorcode\":7}", 200, true, 7, null)]
    [InlineData("{\"success\":false, \"errorcode\":3.9, \"errormessage\":\"m\"}", 200, false, 3, "m")]
    [InlineData("{\"success\":false, \"errorcode\":-2.5, \"errormessage\":5}", 200, false, -2, null)]
    [InlineData("{\"success\":false, \"errorcode\":1e12}", 200, false, int.MaxValue, null)]
    [InlineData("{\"success\":false, \"errorcode\":9, \"errormessage\":\"m\", \"exceptionmessage\":\"x\"}", 200, false, 9, "m | x")]
    [InlineData("{\"success\":false, \"errorcode\":9, \"exceptionmessage\":\"x\"}", 200, false, 9, "x")]
    [InlineData("{\"success\":false, \"errorcode\":9, \"errormessage\":\"\", \"exceptionmessage\":\"x\"}", 200, false, 9, "x")]
    [InlineData("{\"success\":true, \"errorcode\":0} trailing", 200, true, 0, null)]
    [InlineData("{\"success\":true,\"errorcode\":0,\"players\":[{\"name\":\"}]}", 200, false, 1, "{\"success\":true,\"errorcode\":0,\"players\":[{\"name\":\"}]}")]
    [InlineData("{\"success\":true,\"errorcode\":0,\"players\":[{\"name\":\"\\u}]}", 200, false, 1, "{\"success\":true,\"errorcode\":0,\"players\":[{\"name\":\"\\u}]}")]
    [InlineData("{\"success\":true, \"errorcode\":0}", 500, false, 1, "HTTP/1.1 500 Internal Server Error")]
    public void Process_reads_the_envelope_or_reports_the_reply(string reply, int status, bool success, int errorcode, string? message)
    {
        var request = WebRequest.PostForm(_echo.Url, EchoServer.Answer(reply, status)).Send();
        Runtime.Settle(() => request.IsDone, "the request did not end");

        // An envelope needs a boolean success and a numeric errorcode; otherwise the reply's own
        // text becomes the message under code 1, or the general message if the reply is empty.
        // Codes are cut toward zero, 3.9 to 3 and -2.5 to -2, and 1e12 is capped at the int
        // maximum. With status 500 even a valid envelope is passed over for the status line.
        var response = ZRequest.Process(request);

        Assert.Equal((success, errorcode, message), (response.success, response.errorcode, response.errormessage));
        // In these rows a failure with code 1 marks a reply that was not an envelope, so json must
        // be present in exactly the other rows. A new row with a genuine envelope failing with
        // code 1 would break this check.
        Assert.Equal(success || errorcode != 1, response.json is not null);
    }

    [Fact]
    public void An_envelope_keeps_the_whole_reply_as_its_json()
    {
        var request = WebRequest.PostForm(_echo.Url, EchoServer.Answer("{\"success\":true, \"errorcode\":0, \"players\":[1]}")).Send();
        Runtime.Settle(() => request.IsDone, "the request did not end");
        var json = ZRequest.Process(request).json!;
        // The envelope's own members stay in json beside the payload, in the order of the reply.
        Assert.Equal(new[] { "success", "errorcode", "players" }, json.Keys);
        Assert.Equal(ZResponse.GENERAL_ERROR_MESSAGE, ZRequest.Process(null).errormessage);
    }
}
