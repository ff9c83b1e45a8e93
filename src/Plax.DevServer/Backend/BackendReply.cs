using System.Text.Json.Nodes;

namespace Plax.DevServer.Backend;

/// <summary>What the backend answers: a status, a content type and a body.</summary>
internal sealed record BackendReply(int Status, string ContentType, string Body)
{
    public const string Json = "application/json";

    /// <summary>The backend envelope ("success", "errorcode", "errormessage") followed by <paramref name="content"/>'s members.</summary>
    public static BackendReply Envelope(bool success, int errorcode, string errormessage, JsonObject? content = null)
    {
        var reply = new JsonObject
        {
            ["success"] = success,
            ["errorcode"] = errorcode,
            ["errormessage"] = errormessage,
        };
        if (content is not null)
            foreach (var (key, value) in content.ToArray())
            {
                content.Remove(key);
                reply[key] = value;
            }
        return new BackendReply(200, Json, reply.ToJsonString());
    }

    public static BackendReply Success(JsonObject? content = null) => Envelope(true, 0, "", content);

    public static BackendReply Failure(int errorcode, string errormessage) => Envelope(false, errorcode, errormessage);
}
