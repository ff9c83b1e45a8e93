/*
 * Answers verified calls, chosen by their exact "section/action" name, from the scores in _store
 * and the variables, clock and public key in _options. A refused call still goes out as HTTP 200,
 * with "success" false and an error code in the envelope. Only "gameutils/time" answers without an
 * envelope, as plain text.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Plax.DevServer.Backend;

public sealed partial class GameBackendServer
{
    private BackendReply Answer(BackendCall call) => call.Name switch
    {
        "players/update_score" => UpdateScore(call),
        "players/get_leaderboard" => BackendReply.Success(new JsonObject { ["players"] = Entries(_store.Ranking(_options.LeaderboardSize)) }),
        "players/get_best_score" => BackendReply.Success(new JsonObject { ["players"] = Entries(_store.Ranking(1)) }),
        "players/get_player" => GetPlayer(call),
        "gamevars/list" => BackendReply.Success(new JsonObject { [_options.PublicKey] = GameVars(_options.GameVars) }),
        "gamevars/single" => Single(call),
        "gameutils/time" => new BackendReply(200, "text/plain", Now().ToString(CultureInfo.InvariantCulture)),
        "configs/get_start_time" => BackendReply.Success(new JsonObject { ["starttime"] = _startTime, ["currenttime"] = Now() }),
        "documents/delete" => BackendReply.Success(new JsonObject { ["deleted"] = 0 }),
        _ => BackendReply.Failure(ErrorUnknownCall, $"Unknown call {call.Name}"),
    };

    /// <summary>
    /// Nothing is stored unless both checks pass. The score must be a JSON number within 32 bits,
    /// so 12.5, 3000000000 and the text "12" are all refused, while a missing name, email or player
    /// is stored as "".
    /// </summary>
    private BackendReply UpdateScore(BackendCall call)
    {
        var id = call.Text("id");
        if (id.Length == 0) return BackendReply.Failure(ErrorInvalidMembers, "Missing player id");
        if (call.Integer("score") is not { } score) return BackendReply.Failure(ErrorInvalidMembers, "Score is not a whole number");
        _store.Submit(new PlayerScore(id, call.Text("name"), call.Text("email"), call.Text("player"), score));
        return BackendReply.Success();
    }

    private BackendReply GetPlayer(BackendCall call) =>
        _store.Find(call.Text("id")) is { } player
            ? BackendReply.Success(new JsonObject { ["player"] = Entry(player) })
            : BackendReply.Failure(ErrorPlayerNotFound, "Player not found");

    private BackendReply Single(BackendCall call)
    {
        var name = call.Text("name");
        var content = new JsonObject();
        // An unknown variable is no failure: the call succeeds and the envelope just lacks that
        // member.
        if (_options.GameVars.TryGetValue(name, out var value)) content[name] = value;
        return BackendReply.Success(content);
    }

    /// <summary>
    /// Whole Unix seconds from the configured clock, so a replaced clock moves both calls that
    /// report the time.
    /// </summary>
    private long Now() => _options.Clock.GetUtcNow().ToUnixTimeSeconds();

    private static JsonArray Entries(IEnumerable<PlayerScore> players) => new(players.Select(p => (JsonNode)Entry(p)).ToArray());

    // E-mail addresses are kept but never handed out: any player may read these lists.
    private static JsonObject Entry(PlayerScore player) => new()
    {
        ["id"] = player.Id,
        ["name"] = player.Name,
        ["score"] = player.Score,
        ["player"] = player.Player,
    };

    /// <summary>
    /// Values stay texts: a "leaderboard_size" of "100" is sent as a string, not a number.
    /// </summary>
    private static JsonObject GameVars(IReadOnlyDictionary<string, string> variables)
    {
        var result = new JsonObject();
        foreach (var (name, value) in variables) result[name] = value;
        return result;
    }
}
