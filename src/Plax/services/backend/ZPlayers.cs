using System.Collections;
using Plax.Engine.Core;

namespace Plax.Services.Backend;

/// <summary>The backend's "players" section: score submission, leaderboard and one player; every call is timed.</summary>
public class ZPlayers
{
    public const string SECTION = "players";
    public const string UPDATE_SCORE = "update_score";
    public const string GET_LEADERBOARD = "get_leaderboard";
    public const string GET_PLAYER = "get_player";
    public const int TIMEOUT = 10;

    private static readonly string[] PlayerTextKeys = { "name", "id" };

    /// <summary>Sends every member of <paramref name="options"/>, in its order.</summary>
    public void UpdateScore(ZPlayerData options, Action<ZResponse> callback) =>
        ZRequestRoutines.Start(SECTION, UPDATE_SCORE, SendUpdateScoreRequest(options, callback), callback);

    /// <summary>The ranked list; empty after a reply without one, null at a time-out or without network.</summary>
    public void GetLeaderboard(Action<List<ZPlayerData>?, ZResponse> callback) =>
        ZRequestRoutines.Start(SECTION, GET_LEADERBOARD, SendGetLeaderboardRequest(new ZPlayerData(), callback), e => callback(null, e));

    public void GetPlayer(ZPlayerData options, Action<ZPlayerData?, ZResponse> callback) =>
        ZRequestRoutines.Start(SECTION, GET_PLAYER, SendGetPlayerRequest(options, callback), e => callback(null, e));

    public IEnumerator SendUpdateScoreRequest(OrderedDictionary<string, object?> postdata, Action<ZResponse> callback) =>
        ZRequestRoutines.Timed(SECTION, UPDATE_SCORE, postdata, TIMEOUT, callback, callback);

    public virtual IEnumerator SendGetLeaderboardRequest(OrderedDictionary<string, object?> postdata, Action<List<ZPlayerData>?, ZResponse> callback) =>
        ZRequestRoutines.Timed(SECTION, GET_LEADERBOARD, postdata, TIMEOUT,
            r => callback(ReadLeaderboard(r, ReadEntry), r), e => callback(null, e));

    public virtual IEnumerator SendGetPlayerRequest(OrderedDictionary<string, object?> postdata, Action<ZPlayerData?, ZResponse> callback) =>
        ZRequestRoutines.Timed(SECTION, GET_PLAYER, postdata, TIMEOUT,
            r => callback(ReadPlayer<ZPlayerData>(r, PlayerTextKeys), r), e => callback(null, e));

    /// <summary>The entries of "players" in the reply's order (the backend's ranking); empty after a failure.</summary>
    internal static List<ZPlayerData> ReadLeaderboard(ZResponse response, Func<IDictionary<string, object?>, ZPlayerData> read) =>
        response.success ? PlayerObjects(response).Select(read).ToList() : new List<ZPlayerData>();

    /// <summary>
    /// The object elements of the reply's "players" list; the other elements are skipped, told in one warning
    /// with their count once the reading ends (a reader that stops at the first object counts those before it).
    /// </summary>
    internal static IEnumerable<IDictionary<string, object?>> PlayerObjects(ZResponse response)
    {
        if (response.json is null || !response.json.TryGetValue("players", out var players) || players is not IList list || players is IDictionary) yield break;
        var skipped = 0;
        var first = -1;
        try
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is IDictionary<string, object?> entry)
                {
                    yield return entry;
                    continue;
                }
                if (skipped++ == 0) first = i;
            }
        }
        finally
        {
            if (skipped == 1) Log.Warning($"Backend \"players\" entry {first} is not an object; skipped");
            else if (skipped > 1) Log.Warning($"Backend \"players\": {skipped} entries are not objects, the first at {first}; skipped");
        }
    }

    internal static ZPlayerData ReadEntry(IDictionary<string, object?> entry) => new()
    {
        score = IntMember(entry, "score"),
        name = TextMember(entry, "name"),
        id = TextMember(entry, "id"),
    };

    /// <summary>The reply's "player" object read member by member in its order; null without one.</summary>
    internal static T? ReadPlayer<T>(ZResponse response, IReadOnlyCollection<string> textKeys) where T : ZPlayerData, new()
    {
        if (!response.success || response.json is null) return null;
        if (!response.json.TryGetValue("player", out var member) || member is not IDictionary<string, object?> source) return null;
        var player = new T();
        foreach (var (key, value) in source)
        {
            if (key == "score") player.score = ZDictionary.IntOf(value);
            else if (textKeys.Contains(key)) player.SetProperty(key, ZDictionary.TextOf(value));
        }
        return player;
    }

    internal static string TextMember(IDictionary<string, object?> source, string key) =>
        source.TryGetValue(key, out var value) ? ZDictionary.TextOf(value) : "";

    internal static int IntMember(IDictionary<string, object?> source, string key) =>
        source.TryGetValue(key, out var value) ? ZDictionary.IntOf(value) : 0;
}
