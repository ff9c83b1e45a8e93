using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Services.Content;
using Plax.Shell;

namespace Plax.Minigame;

/// <summary>The minigame scene's argument, its visit analytics and the return to the host.</summary>
public partial class MinigameManager
{
    /// <summary>
    /// Receiver of the scene argument: player id, user id, e-mail, name, flags. The user values and the
    /// flag apply at once; the player is looked up and pre-downloaded once the content has arrived.
    /// </summary>
    public void ManageSceneArgument(string argument) =>
        ReadSceneArgument("MinigameManager", argument, (i, field) =>
        {
            switch (i)
            {
                case 0:
                    ReadStartPlayerId("Player ID", field);
                    return true;
                case 1:
                    Log.Message("User ID: " + field);
                    PlayerData.UserID = field;
                    return true;
                case 2:
                    Log.Message("User Email: " + field);
                    PlayerData.UserEmail = field;
                    return true;
                case 3:
                    Log.Message("User Name: " + field);
                    PlayerData.UserName = field;
                    return true;
                case 4:
                    ReadFlags("Minigame arg", field);
                    return true;
                default:
                    return false;
            }
        });

    // The id is looked up in the club team's "minigame" list (JSON numbers only); its position is the carousel index.
    protected override int FindStartPlayerIndex(int id)
    {
        var entries = DynamicDataSetLoader.Instance?.DecryptedJson["teams"][PlayerData.SelectedTeam]["minigame"] ?? JNode.Absent;
        for (var j = 0; j < entries.Count; j++)
        {
            var entryId = entries[j]["id"];
            if (entryId.Kind == JNodeKind.Number && entryId.AsInt == id) return j;
        }
        return -1;
    }

    /// <summary>The scene's back action: reports the visit and returns to the host app.</summary>
    public void BackToHome()
    {
        RegisterSessionAnalytics();
        SceneLoader.BackToNativeApp();
    }

    /// <summary>Reports the visit: its time, the games started and the state it ends in.</summary>
    public void RegisterSessionAnalytics()
    {
        AnalyticsManager.MINIGAME_SESSION_TIME.Send((double)(Runtime.Time.TimeSinceStart - _initSceneTime));
        AnalyticsManager.MINIGAME_SESSION_START_COUNT.Send((long)_playsCount);
        var endState = _gameState.ToString();
        if (_gameState is E_GAME_STATE.LOSE or E_GAME_STATE.STOPPED && _minigameUIManager is { } ui)
        {
            if (ui.leaderboard?.ActiveInHierarchy == true) endState = "LEADERBOARD";
            else if (ui.ballSkinsMenuSlider?.SceneObject.ActiveInHierarchy == true) endState = "CHOOSE_BALL_SKIN";
            else if (ui.playersMenuSlider?.SceneObject.ActiveInHierarchy == true) endState = "CHOOSE_PLAYER";
        }
        AnalyticsManager.MINIGAME_SESSION_END_STATE.Send(endState);
    }
}
