/*
 * Overrides the base's two virtual request routines, so the inherited GetLeaderboard and
 * GetPlayer, which start them, deliver ZPlaxPlayerData rows. GetBestScore adds a call along the
 * same path: ZRequestRoutines.Start checks the network, Timed posts and polls, and a reader builds
 * the row. Callers get rows typed as ZPlayerData.
 */
using System.Collections;

namespace Plax.Services.Backend;

/// <summary>The brand's players API: leaderboard rows with e-mail and player key, and the best score.</summary>
public class ZPlaxPlayers : ZPlayers
{
    public const string GET_BEST_SCORE = "get_best_score";

    /// <summary>
    /// Text members that ReadPlayer copies; apart from "score", a reply member not listed here is
    /// dropped.
    /// </summary>
    private static readonly string[] PlaxTextKeys = { "name", "id", "email", "player" };

    /// <summary>The top entry of the backend, or null when the reply holds none.</summary>
    public void GetBestScore(Action<ZPlayerData?, ZResponse> callback) =>
        ZRequestRoutines.Start(SECTION, GET_BEST_SCORE, SendGetBestScoreRequest(callback), e => callback(null, e));

    /// <summary>
    /// Null postdata is enough, since ZRequest.Prepare then creates the body and adds the public
    /// key, section and action.
    /// </summary>
    public IEnumerator SendGetBestScoreRequest(Action<ZPlayerData?, ZResponse> callback) =>
        ZRequestRoutines.Timed(SECTION, GET_BEST_SCORE, null, TIMEOUT, r => callback(ReadBestScore(r), r), e => callback(null, e));

    public override IEnumerator SendGetLeaderboardRequest(OrderedDictionary<string, object?> postdata, Action<List<ZPlayerData>?, ZResponse> callback) =>
        ZRequestRoutines.Timed(SECTION, GET_LEADERBOARD, postdata, TIMEOUT,
            r => callback(ReadLeaderboard(r, ReadPlaxEntry), r), e => callback(null, e));

    public override IEnumerator SendGetPlayerRequest(OrderedDictionary<string, object?> postdata, Action<ZPlayerData?, ZResponse> callback) =>
        ZRequestRoutines.Timed(SECTION, GET_PLAYER, postdata, TIMEOUT,
            r => callback(ReadPlayer<ZPlaxPlayerData>(r, PlaxTextKeys), r), e => callback(null, e));

    /// <summary>The first object element of "players", or null.</summary>
    internal static ZPlayerData? ReadBestScore(ZResponse response) =>
        response.success ? PlayerObjects(response).Select(ReadPlaxEntry).FirstOrDefault() : null;

    /// <summary>
    /// An absent text member becomes "" and an absent score 0, whereas ReadPlayer sets only members
    /// the reply holds.
    /// </summary>
    internal static ZPlayerData ReadPlaxEntry(IDictionary<string, object?> entry) => new ZPlaxPlayerData
    {
        score = IntMember(entry, "score"),
        name = TextMember(entry, "name"),
        id = TextMember(entry, "id"),
        email = TextMember(entry, "email"),
        player = TextMember(entry, "player"),
    };
}
