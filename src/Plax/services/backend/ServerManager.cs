using Plax.Engine.Storage;
using Plax.Engine.Core;

namespace Plax.Services.Backend;

/// <summary>
/// The scene's backend host: holds the backend configuration, sets the protocol up when created,
/// creates the API objects and runs every request routine. Unset configuration fields take the
/// deployment settings.
/// </summary>
public class ServerManager : Behaviour
{
    public static readonly TextSetting UrlSetting = new("BackendUrl");
    public static readonly TextSetting PublicKeySetting = new("BackendPublicKey");
    public static readonly TextSetting PrivateKeySetting = new("BackendPrivateKey");

    /// <summary>Raised with the new <see cref="GlobalTimestamp"/>.</summary>
    public static event Action<int>? EventTimestampUpdated;

    private static ServerManager? _instance;

    public string? publicKey;
    public string? url;

    [Setting] private string? privateKey;

    protected ZGameVars? _serverGamevars;
    protected ZDocuments? _serverDocuments;
    protected ZGameUtils? _serverGameUtils;

    /// <summary>The scene's server manager; searched again when none is cached or the cached one is gone.</summary>
    public static ServerManager? Instance
    {
        get
        {
            if (Component.IsMissing(_instance)) _instance = Runtime.Current?.FindFirst<ServerManager>();
            return _instance;
        }
    }

    public string PublicKey { get; private set; } = "";

    /// <summary>The backend clock's time value, as the backend sends it.</summary>
    public int GlobalTimestamp { get; private set; }

    public ZGameVars? ServerGameVars => _serverGamevars;

    public ZGameUtils? ServerGameUtils => _serverGameUtils;

    protected override void OnCreate()
    {
        ReadSettings();
        InitializeServer(publicKey ?? "", privateKey ?? "", url ?? "");
    }

    protected override void OnStart() => _serverGamevars?.List(GameVars_Callback);

    /// <summary>The answer to the start-up variables request; not used.</summary>
    public virtual void GameVars_Callback(List<GameVar> gameVars, ZResponse response)
    {
    }

    public virtual void InitializeServer(string publickey, string privatekey, string apiurl)
    {
        PublicKey = publickey;
        _serverGamevars = new ZGameVars();
        _serverDocuments = new ZDocuments();
        _serverGameUtils = new ZGameUtils();
        ZRequest.Initialize(publickey, privatekey, apiurl);
    }

    /// <summary>Asks the backend clock for its time.</summary>
    public void UpdateCurrentTimestamp() => _serverGameUtils?.Time(UpdateTimestamp_Callback);

    public void UpdateTimestamp_Callback(int timestamp, bool success)
    {
        if (!success)
        {
            Log.Message("Error getting timestamp!");
            return;
        }
        GlobalTimestamp = timestamp;
        EventTimestampUpdated?.Invoke(timestamp);
    }

    /// <summary>Fills the configuration fields left unset from the deployment settings.</summary>
    protected void ReadSettings()
    {
        var settings = Runtime.Settings;
        publicKey ??= settings.Get(PublicKeySetting);
        privateKey ??= settings.Get(PrivateKeySetting);
        url ??= settings.Get(UrlSetting);
    }
}
