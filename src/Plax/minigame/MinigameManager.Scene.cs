using System.Collections;
using System.Globalization;
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Experiences.Stadium;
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
    public void ManageSceneArgument(string argument)
    {
        Log.Message("MinigameManager Message received!: " + argument);
        var fields = argument.Split('*');
        Log.Message("Number of arguments: " + fields.Length);
        for (var i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            Log.Message("argument index '" + i + "': " + field);
            switch (i)
            {
                case 0:
                    Log.Message("Player ID: " + field);
                    if (!int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
                    {
                        Log.Error("Player ID is not an integer: '" + field + "'");
                        id = -1;
                    }
                    targetIndexPlayerToPlaceOnStart = -1;
                    if (id != -1) StartRoutine(PreparePlayerOnStart(id));
                    break;
                case 1:
                    Log.Message("User ID: " + field);
                    PlayerData.UserID = field;
                    break;
                case 2:
                    Log.Message("User Email: " + field);
                    PlayerData.UserEmail = field;
                    break;
                case 3:
                    Log.Message("User Name: " + field);
                    PlayerData.UserName = field;
                    break;
                case 4:
                    Log.Message("Minigame arg: " + field);
                    if (field.Contains("hide_teams_button")) TeamsDropDown.HideTeamsButton = true;
                    break;
                default:
                    Log.Error("No more arguments supported!: " + i);
                    break;
            }
        }
    }

    // The id is looked up in the club team's "minigame" list (JSON numbers only); its position is the carousel index.
    private IEnumerator PreparePlayerOnStart(int id)
    {
        while (!IsContentReady) yield return null;
        var entries = DynamicDataSetLoader.Instance?.DecryptedJson["teams"][PlayerData.SelectedTeam]["minigame"] ?? JNode.Absent;
        for (var j = 0; j < entries.Count; j++)
        {
            var entryId = entries[j]["id"];
            if (entryId.Kind != JNodeKind.Number || entryId.AsInt != id) continue;
            targetIndexPlayerToPlaceOnStart = j;
            yield return InstantiatePlayer(j, Vector3.Zero, true);
            yield break;
        }
        targetIndexPlayerToPlaceOnStart = -1;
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
