namespace Plax.Services.Backend;

/// <summary>The result of every backend call; a client-side failure has success false and error code 1.</summary>
public class ZResponse
{
    public const string GENERAL_ERROR_MESSAGE = "General error, this typically means the player is unable to connect to the server";

    public bool success;
    public int errorcode;
    public string? errormessage;

    /// <summary>The whole decoded reply object; null for client-side errors.</summary>
    public OrderedDictionary<string, object?>? json;

    /// <summary>A client-side error with <paramref name="message"/>.</summary>
    public static ZResponse GeneralError(string message = GENERAL_ERROR_MESSAGE) =>
        new() { success = false, errorcode = 1, errormessage = message };
}
