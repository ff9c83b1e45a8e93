using System.Collections;
using System.Globalization;
using Plax.Engine.Web;

namespace Plax.Services.Backend;

/// <summary>The backend's "gameutils" section: its clock, answered as plain integer text; untimed.</summary>
public class ZGameUtils
{
    public const string SECTION = "gameutils";
    public const string TIME = "time";

    /// <summary>Calls back with (time, true) for a whole-number reply, else (-1, false).</summary>
    public void Time(Action<int, bool> callback) =>
        ZRequestRoutines.Start(SECTION, TIME, SendTimeRequest(callback), _ => callback(-1, false));

    public IEnumerator SendTimeRequest(Action<int, bool> callback) =>
        ZRequestRoutines.UntimedText(SECTION, TIME, null, www =>
        {
            var (time, success) = ReadTime(www);
            BackendCallOutcomes.Clock(TIME, www, success);
            callback(time, success);
        });

    internal static (int Time, bool Success) ReadTime(WebRequest? www) =>
        www is not null && int.TryParse(www.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var time)
            ? (time, www.Error is null)
            : (-1, false);
}
