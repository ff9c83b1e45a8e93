/*
 * Sends one GET as a routine and sorts the outcome: a request error is logged and shown on the
 * panel, a reply that does not parse is logged only, and valid JSON is logged without further use.
 */
using Plax.Engine.Storage;
using System.Collections;
using System.Text.Json;
using Plax.Engine.Core;
using Plax.Engine.Web;

namespace Plax.Shell;

public partial class SceneLoader
{
    internal static readonly TextSetting _PROBE_URL_SETTING = new("ConnectivityProbeUrl");
    private const int _PROBE_TIMEOUT_SECONDS = 10;

    /// <summary>Connectivity probe: on failure shows the connection-error panel with the error text; on success logs the reply.</summary>
    public IEnumerator GetPlayerDataFromWeb()
    {
        using var request = WebRequest.Get(Runtime.Settings.Get(_PROBE_URL_SETTING));
        request.TimeoutSeconds = _PROBE_TIMEOUT_SECONDS;
        // The routine resumes here once the request is finished, so Error and Text are read only
        // after that.
        yield return request.Send();
        if (request.Error is not null)
        {
            Log.Error(request.Error);
            if (connectionErrorPanelErrorCode is not null)
            {
                connectionErrorPanelErrorCode.text = request.Error;
                connectionErrorPanelErrorCode.SceneObject.SetActive(true);
            }
            connectionErrorPanel?.SetActive(true);
            yield break;
        }
        if (!IsJson(request.Text)) yield break;
        Log.Message(request.Text);
    }

    /// <summary>
    /// Parses for the syntax check alone and disposes the document at once, since JsonDocument
    /// rents pooled memory. An HTML page, for example, gives false.
    /// </summary>
    private static bool IsJson(string text)
    {
        try
        {
            JsonDocument.Parse(text).Dispose();
            return true;
        }
        catch (JsonException e)
        {
            Log.Error("Connectivity probe: the reply is not JSON: " + e.Message);
            return false;
        }
    }
}
