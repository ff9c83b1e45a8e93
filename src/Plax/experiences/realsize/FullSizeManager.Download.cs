using System.Globalization;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Services.Content;
using Plax.Shell;

namespace Plax.Experiences.RealSize;

public partial class FullSizeManager
{
    /// <summary>A figure was placed.</summary>
    public static event Action? onPlacePlayer;

    /// <summary>A placed figure was destroyed.</summary>
    public static event Action? onRemovePlayer;

    /// <summary>A figure for this carousel index was placed.</summary>
    public static event Action<int>? onHighlightedElementUsed;

    /// <summary>A player download started; whether its version was already cached.</summary>
    public static event Action<bool>? onStartDownloadPlayer;

    /// <summary>A player download ended or was cancelled.</summary>
    public static event Action? onFinishDownloadPlayer;

    /// <summary>Each frame of a player download: its progress 0..1.</summary>
    public static event Action<float>? onUpdateDownloadPlayer;

    /// <summary>A player download failed.</summary>
    public static event Action? onConnectionError;

    private float _initSceneTime;

    protected override void OnCreate()
    {
        base.OnCreate();
        _previouslyInstantiatedPlayers = new List<(string Team, int Index)>();
        _initSceneTime = Runtime.Time.TimeSinceStart;
        _allowInputs = true;
    }

    protected override void OnStart() => AnalyticsManager.REALSIZE_TEAM_SEEN.Send(PlayerData.SelectedTeam);

    /// <summary>
    /// Receiver of the scene argument: player id, then flags. A known id is pre-downloaded in the
    /// background and becomes the pending start placement once the content has arrived; the flags apply at once.
    /// </summary>
    public void ManageSceneArgument(string argument) =>
        ReadSceneArgument("FullSizeManager", argument, (k, field) =>
        {
            switch (k)
            {
                case 0:
                    ReadStartPlayerId("RealSize Player ID", field);
                    return true;
                case 1:
                    ReadFlags("RealSizePlayers arg", field);
                    return true;
                default:
                    return false;
            }
        });

    // The id is looked up in the club team's "real_size" list; an entry's id reads without its quotes, so 7 and "7" both match.
    protected override int FindStartPlayerIndex(int id)
    {
        var players = DynamicDataSetLoader.Instance?.DecryptedJson["teams"][PlayerData.SelectedTeam]["real_size"] ?? JNode.Absent;
        for (var i = 0; i < players.Count; i++)
        {
            if (int.TryParse(players[i]["id"].ToJson().Replace("\"", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var entryId) && entryId == id)
                return i;
        }
        return -1;
    }

    /// <summary>Logs the time spent in the scene for the selected club team.</summary>
    public void RegisterSessionAnalytics() =>
        AnalyticsManager.REALSIZE_SESSION_TIME.Send(Runtime.Time.TimeSinceStart - _initSceneTime, PlayerData.SelectedTeam);

    /// <summary>The scene's back action: logs the session and returns to the host app.</summary>
    public void BackToHome()
    {
        RegisterSessionAnalytics();
        SceneLoader.BackToNativeApp();
    }

    protected override void RegisterPlayerSeen(JNode entry, string team) =>
        AnalyticsManager.REALSIZE_PLAYER_SEEN.Send(entry["bundle_name"].ToJson(), team, entry["id"].AsInt);

    protected override void RaisePlacePlayer() => onPlacePlayer?.Invoke();

    protected override void RaiseRemovePlayer() => onRemovePlayer?.Invoke();

    protected override void RaiseHighlightedElementUsed(int index) => onHighlightedElementUsed?.Invoke(index);

    protected override void RaiseStartDownloadPlayer(bool cached) => onStartDownloadPlayer?.Invoke(cached);

    protected override void RaiseFinishDownloadPlayer() => onFinishDownloadPlayer?.Invoke();

    protected override void RaiseUpdateDownloadPlayer(float progress) => onUpdateDownloadPlayer?.Invoke(progress);

    protected override void RaiseConnectionError() => onConnectionError?.Invoke();
}
