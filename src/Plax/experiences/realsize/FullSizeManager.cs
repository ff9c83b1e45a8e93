using System.Globalization;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Experiences.Shared.Placement;
using Plax.Services.Content;
using Plax.Shell;

namespace Plax.Experiences.RealSize;

/// <summary>
/// The scene controller of the real-size players scene: keeps the floor, places the chosen players
/// on it, downloads and creates their figures, and reports the scene's analytics.
/// </summary>
public partial class FullSizeManager : PlayerPlacementManager
{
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
}
