using System.Collections;

namespace Plax.Services.Backend;

/// <summary>The backend's "gamevars" section: the variables of the game, all or one by name; untimed.</summary>
public class ZGameVars
{
    public const string SECTION = "gamevars";
    public const string LIST = "list";
    public const string LOADSINGLE = "single";

    public void List(Action<List<GameVar>, ZResponse> callback) =>
        ZRequestRoutines.Start(SECTION, LIST, SendListRequest(callback), e => callback(new List<GameVar>(), e));

    public void LoadSingle(string name, Action<GameVar, ZResponse> callback) =>
        ZRequestRoutines.Start(SECTION, LOADSINGLE, SendSingleRequest(name, callback), e => callback(new GameVar(), e));

    public IEnumerator SendListRequest(Action<List<GameVar>, ZResponse> callback) =>
        ZRequestRoutines.Untimed(SECTION, LIST, null, response => callback(ReadList(response, ServerManager.Instance?.PublicKey ?? ""), response));

    public IEnumerator SendSingleRequest(string name, Action<GameVar, ZResponse> callback) =>
        ZRequestRoutines.Untimed(SECTION, LOADSINGLE, new ZDictionary { ["name"] = name }, response => callback(ReadSingle(response, name), response));

    /// <summary>The variables held in the reply's member named by the public key, in their order.</summary>
    internal static List<GameVar> ReadList(ZResponse response, string publicKey)
    {
        if (!response.success || response.json is null) return new List<GameVar>();
        if (!response.json.TryGetValue(publicKey, out var member) || member is not IDictionary<string, object?> variables) return new List<GameVar>();
        return variables.Select(v => MakeVar(v.Key, v.Value)).ToList();
    }

    internal static GameVar ReadSingle(ZResponse response, string name) =>
        response.success && response.json is not null && response.json.TryGetValue(name, out var value)
            ? MakeVar(name, value)
            : new GameVar();

    // The variable under its own name first, so that variables called "name" or "value" read correctly.
    private static GameVar MakeVar(string name, object? value)
    {
        var bag = new ZDictionary();
        bag.SetProperty(name, value);
        bag.SetProperty("name", name);
        bag.SetProperty("value", value);
        return new GameVar((IDictionary)bag);
    }
}
