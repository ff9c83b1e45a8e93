using Plax.Engine.Core;

namespace Plax.Shell;

/// <summary>
/// The debug chooser opened by the editor and debug builds when no launch string is given: its
/// buttons restart the boot sequence for one experience, keeping language, club team and arguments.
/// </summary>
public class SceneChooser : Behaviour
{
    public SceneObject? systemManager;

    protected override void OnCreate() => SystemManager.CreateIfMissing(systemManager);

    protected override void OnStart() =>
        Log.Message("SceneChooser: choose Stadium_AR, PlayerWuks_AR, PlayersRealSize_AR, PlayersMinigame_AR, EquipmentStore_AR or a whole launch string");

    public void GoToStadium() => SceneLoader.LoadSceneWithArguments("Stadium_AR");

    public void GoToFigure() => SceneLoader.LoadSceneWithArguments("PlayerWuks_AR");

    public void GoToPhoto() => SceneLoader.LoadSceneWithArguments("PlayersRealSize_AR");

    public void LoadSceneArgs(string arguments) => SceneLoader.LoadSceneWithArguments(arguments);
}
