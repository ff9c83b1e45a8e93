using Plax.Engine.Storage;
using System.Globalization;
using Plax.Engine.Core;
using Plax.Shell;

namespace Plax.Services.Backend;

/// <summary>
/// The minigame's score service: the scene's server manager, choosing the development or production
/// backend, with four requests answered through static result and error events. With
/// <see cref="BypassValidation"/> every request succeeds at once without the network.
/// </summary>
public class Plax_ServerManager : ServerManager
{
    public static readonly TextSetting DevUrlSetting = new("BackendDevUrl");
    public static readonly TextSetting DevEmailSetting = new("DevEmail");

    public static event Action? EventScoreSubmitted;
    public static event Action<int>? EventScoreSubmittedError;
    public static event Action<List<ZPlayerData>?>? EventRequestedLeaderboard;
    public static event Action<int>? EventRequestedLeaderboardError;
    public static event Action<ZPlayerData?>? EventGetPlayer;
    public static event Action<int>? EventGetPlayerError;
    public static event Action<ZPlayerData?>? EventGetBestScore;
    public static event Action<int>? EventGetBestScoreError;

    // A request answered as a success without the network: nothing was sent.
    private const string Bypassed = "not sent: bypass mode";

    public bool UseDebugURL;
    public bool BypassValidation;

    /// <summary>The API base address of the test backend (setting "BackendDevUrl" when unset).</summary>
    public string? developmentBuildUrl;

    /// <summary>The e-mail address of the development user (setting "DevEmail" when unset).</summary>
    public string? developmentEmail;

    private ZPlaxPlayers? _serverPlayers;

    /// <summary>The lowest and the highest development user id, both drawn (999999 never is).</summary>
    internal const int DevUserIdLowest = 100000, DevUserIdHighest = 999998;

    /// <summary>
    /// A development user id, uniformly drawn from <see cref="DevUserIdLowest"/> to <see cref="DevUserIdHighest"/>
    /// inclusive, as decimal text; <paramref name="range"/> draws from its first argument up to but not including its second.
    /// </summary>
    internal static string DrawDevUserId(Func<int, int, int> range) =>
        range(DevUserIdLowest, DevUserIdHighest + 1).ToString(CultureInfo.InvariantCulture);

    public ZPlaxPlayers ServerPlayers => _serverPlayers ??= new ZPlaxPlayers();

    /// <summary>The scene's server manager, when it is of this class.</summary>
    public static Plax_ServerManager? GetInstance() => Instance as Plax_ServerManager;

    protected override void OnCreate()
    {
        ReadSettings();
        developmentBuildUrl ??= Runtime.Settings.Get(DevUrlSetting);
        developmentEmail ??= Runtime.Settings.Get(DevEmailSetting);
        if (Runtime.App.IsDebugBuild && UseDebugURL)
        {
            url = developmentBuildUrl;
            Log.Message("*** ServerManager Using Debug URL - TEST SERVER ***");
        }
        else
        {
            Log.Message("*** ServerManager Using Production URL - PRODUCTION SERVER ***");
        }
        base.OnCreate();
    }

    public override void InitializeServer(string publickey, string privatekey, string apiurl)
    {
        _serverPlayers = new ZPlaxPlayers();
        base.InitializeServer(publickey, privatekey, apiurl);
    }

    /// <summary>Submits <paramref name="score"/> for the stored user; a debug build without one stores a development user first.</summary>
    public void SubmitScore(int score)
    {
        if (BypassValidation)
        {
            BackendCallOutcomes.NotSent(ZPlayers.UPDATE_SCORE, Bypassed);
            SubmitScore_Callback(new ZResponse { success = true });
            return;
        }
        if (PlayerData.UserID.Length == 0 && Runtime.App.IsDebugBuild)
        {
            PlayerData.UserID = DrawDevUserId(Runtime.Random.Range);
            PlayerData.UserEmail = developmentEmail ?? "";
            PlayerData.UserName = "Dev";
        }
        var player = new ZPlaxPlayerData
        {
            name = PlayerData.UserName,
            id = PlayerData.UserID,
            score = score,
            email = PlayerData.UserEmail,
            player = PlayerData.SelectedTeam + "_" + PlayerData.SelectedPlayer,
        };
        ServerPlayers.UpdateScore(player, SubmitScore_Callback);
    }

    public void GetLeaderboard()
    {
        if (!BypassValidation) ServerPlayers.GetLeaderboard(GetLeaderboard_Callback);
        else
        {
            BackendCallOutcomes.NotSent(ZPlayers.GET_LEADERBOARD, Bypassed);
            GetLeaderboard_Callback(null, new ZResponse { success = true });
        }
    }

    public void GetBestScore()
    {
        if (!BypassValidation) ServerPlayers.GetBestScore(GetBestScore_Callback);
        else
        {
            BackendCallOutcomes.NotSent(ZPlaxPlayers.GET_BEST_SCORE, Bypassed);
            GetBestScore_Callback(null, new ZResponse { success = true });
        }
    }

    public void GetPlayer(ZPlayerData playerData)
    {
        if (!BypassValidation) ServerPlayers.GetPlayer(playerData, GetPlayer_Callback);
        else
        {
            BackendCallOutcomes.NotSent(ZPlayers.GET_PLAYER, Bypassed);
            GetPlayer_Callback(null, new ZResponse { success = true });
        }
    }

    public void SubmitScore_Callback(ZResponse response)
    {
        if (response.success) EventScoreSubmitted?.Invoke();
        else Fail("Steps update error: ", response, EventScoreSubmittedError);
    }

    public void GetLeaderboard_Callback(List<ZPlayerData>? players, ZResponse response)
    {
        if (response.success) EventRequestedLeaderboard?.Invoke(players);
        else Fail("Get leaderboard error: ", response, EventRequestedLeaderboardError);
    }

    public void GetPlayer_Callback(ZPlayerData? player, ZResponse response)
    {
        if (response.success) EventGetPlayer?.Invoke(player);
        else Fail("Get player error: ", response, EventGetPlayerError);
    }

    public void GetBestScore_Callback(ZPlayerData? player, ZResponse response)
    {
        if (response.success) EventGetBestScore?.Invoke(player);
        else Fail("Get best score error: ", response, EventGetBestScoreError);
    }

    private static void Fail(string prefix, ZResponse response, Action<int>? errorEvent)
    {
        Log.Message(prefix + response.errorcode.ToString(CultureInfo.InvariantCulture) + " -- " + Shortened(response.errormessage));
        errorEvent?.Invoke(response.errorcode);
    }

    /// <summary>The longest error message a failure line shows whole.</summary>
    public const int LoggedMessageLength = 300;

    // A raw reply can be megabytes long: the line shows its start and its length; callers keep it whole.
    internal static string? Shortened(string? message) =>
        message is { Length: > LoggedMessageLength }
            ? message[..LoggedMessageLength] + "… (" + message.Length.ToString(CultureInfo.InvariantCulture) + " characters)"
            : message;
}
