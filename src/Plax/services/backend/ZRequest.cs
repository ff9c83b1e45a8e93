using Plax.Engine.Core;
using Plax.Engine.Storage;
using Plax.Engine.Web;

namespace Plax.Services.Backend;

/// <summary>
/// The backend's wire format: every call is one form POST of "data" (the Base64 JSON body) and
/// "hash" (MD5 of the body followed by the private key) to one API address, answered by a JSON
/// envelope of "success", "errorcode" and "errormessage".
/// </summary>
public static class ZRequest
{
    // Signs request bodies only: never sent, never logged.
    private static string PRIVATEKEY = "";

    /// <summary>Setting: the largest reply read, in bytes; a larger one ends its request with "reply larger than N bytes".</summary>
    public static readonly WholeSetting MaxReplySetting = new("BackendMaxReplyBytes", 4 * 1024 * 1024);

    /// <summary>The setting "BackendMaxReplyBytes" when it can be used, else 4 MiB.</summary>
    public static long MaxReplyBytes => Runtime.Current?.Settings.Get(MaxReplySetting) ?? MaxReplySetting.Fallback;

    /// <summary>
    /// Setting: the most values (texts, numbers, booleans, nulls, objects and arrays) a reply is decoded with;
    /// a reply of more ends its call with "reply larger than N values", before the rest is decoded.
    /// </summary>
    // Its default: about 128 MB of records at most (a record costs about 500 bytes), 32 bytes per byte of a
    // 4 MiB reply, while a leaderboard of about 50,000 rows of five values is read.
    public static readonly WholeSetting MaxReplyValuesSetting = new("BackendMaxReplyValues", 262144);

    /// <summary>The setting "BackendMaxReplyValues" when it can be used, else 262144.</summary>
    public static long MaxReplyValues => Runtime.Current?.Settings.Get(MaxReplyValuesSetting) ?? MaxReplyValuesSetting.Fallback;

    /// <summary>The error of a reply of more than <paramref name="limit"/> values.</summary>
    public static string TooManyValuesError(long limit) => $"reply larger than {limit} values";

    /// <summary>The address every request is posted to.</summary>
    public static string APIURL { get; private set; } = "";

    /// <summary>The public key copied into every request body.</summary>
    public static string PUBLICKEY { get; private set; } = "";

    /// <summary>Stores the keys and composes the address: base, one "/", "v1?publickey=", the public key.</summary>
    public static void Initialize(string publickey, string privatekey, string apiurl)
    {
        PUBLICKEY = publickey;
        PRIVATEKEY = privatekey;
        APIURL = (apiurl.EndsWith('/') ? apiurl : apiurl + "/") + "v1?publickey=" + publickey;
    }

    /// <summary>
    /// Adds "publickey", "section" and "action" after the caller's members (replacing any of theirs),
    /// and starts the signed POST. Null, with an error logged, when the body cannot be written as JSON.
    /// </summary>
    public static WebRequest? Prepare(string section, string action, OrderedDictionary<string, object?>? postdata)
    {
        postdata ??= new ZDictionary();
        postdata.Remove("publickey");
        postdata.Remove("section");
        postdata.Remove("action");
        postdata.Add("publickey", PUBLICKEY);
        postdata.Add("section", section);
        postdata.Add("action", action);

        var json = ZJSON.JsonEncode(postdata);
        if (json is null)
        {
            Log.Error($"Backend request {section}/{action} not sent: its members cannot be written as JSON");
            return null;
        }
        var fields = new[]
        {
            KeyValuePair.Create("data", ZEncode.Base64(json)),
            KeyValuePair.Create("hash", ZEncode.MD5(json + PRIVATEKEY)),
        };
        var request = WebRequest.PostForm(APIURL, fields);
        request.MaxReplyBytes = MaxReplyBytes;
        // A redirect would carry the signed body, the e-mail address included, to a host nobody configured.
        request.FollowRedirects = false;
        return request.Send();
    }

    /// <summary>Turns a finished request into a response and releases the request.</summary>
    public static ZResponse Process(WebRequest? www)
    {
        if (www is null) return ZResponse.GeneralError();
        try
        {
            if (www.Error is not null) return ZResponse.GeneralError(www.Error);
            var text = www.Text;
            if (text.Length == 0) return ZResponse.GeneralError();
            var limit = MaxReplyValues;
            var decoded = ZJSON.JsonDecode(text, limit, out var tooManyValues);
            if (tooManyValues) return ZResponse.GeneralError(TooManyValuesError(limit));
            return decoded is OrderedDictionary<string, object?> reply && FromEnvelope(reply) is { } response
                ? response
                : ZResponse.GeneralError(text);
        }
        finally
        {
            www.Dispose();
        }
    }

    private static ZResponse? FromEnvelope(OrderedDictionary<string, object?> reply)
    {
        if (!reply.TryGetValue("success", out var success) || success is not bool ok) return null;
        if (!reply.TryGetValue("errorcode", out var errorcode) || errorcode is not double code) return null;
        var message = reply.TryGetValue("errormessage", out var m) ? m as string : null;
        if (reply.TryGetValue("exceptionmessage", out var x) && x is string exception)
            message = string.IsNullOrEmpty(message) ? exception : message + " | " + exception;
        return new ZResponse
        {
            success = ok,
            errorcode = (int)System.Math.Clamp(System.Math.Truncate(code), int.MinValue, int.MaxValue),
            errormessage = message,
            json = reply,
        };
    }
}
