using System.Collections;
using System.Globalization;
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Experiences.Stadium;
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
    public void ManageSceneArgument(string argument)
    {
        Log.Message("FullSizeManager Message received!: " + argument);
        var fields = argument.Split('*');
        Log.Message("Number of arguments: " + fields.Length);
        for (var k = 0; k < fields.Length; k++)
        {
            var field = fields[k];
            Log.Message("argument index '" + k + "': " + field);
            switch (k)
            {
                case 0:
                    Log.Message("RealSize Player ID: " + field);
                    if (!int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
                    {
                        Log.Error("RealSize Player ID is not an integer: '" + field + "'");
                        id = -1;
                    }
                    targetIndexPlayerToPlaceOnStart = -1;
                    if (id != -1) StartRoutine(PreparePlayerOnStart(id));
                    break;
                case 1:
                    Log.Message("RealSizePlayers arg: " + field);
                    if (field.Contains("hide_teams_button")) TeamsDropDown.HideTeamsButton = true;
                    break;
                default:
                    Log.Error("No more arguments supported!: " + k);
                    break;
            }
        }
    }

    // Looks the scene argument's player up once the content is there and pre-downloads it.
    private IEnumerator PreparePlayerOnStart(int id)
    {
        while (!IsContentReady) yield return null;
        var players = DynamicDataSetLoader.Instance?.DecryptedJson["teams"][PlayerData.SelectedTeam]["real_size"] ?? JNode.Absent;
        for (var i = 0; i < players.Count; i++)
        {
            if (!int.TryParse(players[i]["id"].ToJson().Replace("\"", ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out var entryId) || entryId != id)
                continue;
            targetIndexPlayerToPlaceOnStart = i;
            yield return InstantiatePlayer(i, Vector3.Zero, true);
            yield break;
        }
        targetIndexPlayerToPlaceOnStart = -1;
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
