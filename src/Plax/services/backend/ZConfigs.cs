using System.Collections;

namespace Plax.Services.Backend;

/// <summary>The backend's "configs" section: the start time and current time of the game; timed.</summary>
public class ZConfigs
{
    public const string SECTION = "configs";
    public const string GET_START_TIME = "get_start_time";
    public const int TIMEOUT = 10;

    /// <summary>Calls back with ("starttime", "currenttime"); -1 for a value the reply lacks.</summary>
    public void RequestStartTime(Action<int, int, ZResponse> callback) =>
        ZRequestRoutines.Start(SECTION, GET_START_TIME, SendStartTimeRequest(callback), e => callback(-1, -1, e));

    public IEnumerator SendStartTimeRequest(Action<int, int, ZResponse> callback) =>
        ZRequestRoutines.Timed(SECTION, GET_START_TIME, null, TIMEOUT, r =>
        {
            var (start, current) = ReadStartTime(r);
            callback(start, current, r);
        }, e => callback(-1, -1, e));

    internal static (int Start, int Current) ReadStartTime(ZResponse response) =>
        response.success && response.json is { } json ? (Read(json, "starttime"), Read(json, "currenttime")) : (-1, -1);

    private static int Read(OrderedDictionary<string, object?> json, string key) =>
        json.TryGetValue(key, out var value) ? ZDictionary.TryIntOf(value) ?? -1 : -1;
}
