using System.Collections;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Engine.Ui;
using Plax.Services.Content;
using Plax.Shell;
using Plax.Shell.Ui;

namespace Plax.Experiences.Shared;

/// <summary>
/// The club-team picker of the stadium, real-size and minigame scenes: a drop-down icon menu whose main
/// button shows the current club team's badge and whose buttons, built from the content, list every
/// other club team that has content for this scene. A pick raises <see cref="EventTeamIndexChanged"/>;
/// the scene's managers switch their content and store the key. The host can hide the picker for the
/// whole run through <see cref="HideTeamsButton"/>.
/// </summary>
public partial class TeamsDropDown : DropDownIconMenu
{
    private const string _STADIUM_SCENE = "Stadium_AR";
    private const string _REAL_SIZE_SCENE = "PlayersRealSize_AR";
    private const string _MINIGAME_SCENE = "PlayersMinigame_AR";

    /// <summary>Raised with the picked club-team key; listeners combine their handlers with it directly.</summary>
    public static Action<string>? EventTeamIndexChanged;

    /// <summary>Set by the scene-argument handlers when the host asks to hide the picker; never cleared.</summary>
    public static bool HideTeamsButton;

    public TeamSprite teamSpriteDict = new();
    public bool populateUsingJsonConfig = true;

    /// <summary>One team button: an image and a pointer-event trigger.</summary>
    public SceneObject? elementPrefab;

    private string? _currentSelectedTeamName;
    private readonly List<SceneObject> _iconsAvailable = new();
    private readonly OnceLog _once = new();

    protected override void OnCreate()
    {
        Log.Message("TeamsDropDown.Awake() - HideTeamsButton: " + HideTeamsButton);
        if (HideTeamsButton)
        {
            SceneObject.SetActive(false);
            return;
        }
        CollectIcons();
        ShowSelectedTeamBadge();
        _iconsAvailable.AddRange(icons);
    }

    // Keeps the menu state and icon places as they were: a picker switched off while open comes back open.
    protected override void OnEnable()
    {
        Log.Message("TeamsDropDown.OnEnable() - HideTeamsButton: " + HideTeamsButton);
        if (HideTeamsButton) SceneObject.SetActive(false);
    }

    // The scene arguments arrive after creation and enabling, so this is the step that hides the picker when the host asks.
    protected override void OnStart()
    {
        Log.Message("TeamsDropDown.Start() - HideTeamsButton: " + HideTeamsButton);
        if (HideTeamsButton)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (populateUsingJsonConfig) StartRoutine(PopulateVerticalMenuWithAvailableTeamsFromJson());
    }

    /// <summary>A team button's click: raises the event for a key other than the last picked one, then closes.</summary>
    public void TeamButtonSelected(string teamName)
    {
        if (teamName != _currentSelectedTeamName) EventTeamIndexChanged?.Invoke(teamName);
        _currentSelectedTeamName = teamName;
        TurnOff();
    }

    /// <summary>Opens the menu listing every team button but those showing the current club team's badge.</summary>
    public override void TurnOn()
    {
        Log.Message("TeamsDropDown.TurnOn() - HideTeamsButton: " + HideTeamsButton);
        if (HideTeamsButton)
        {
            SceneObject.SetActive(false);
            return;
        }
        base.TurnOn();
        var current = Badge(PlayerData.SelectedTeam, warn: false);
        icons = _iconsAvailable.Where(b => current is null || b.GetComponent<Image>()?.sprite != current).ToList();
    }

    /// <summary>Closes the menu and shows the current club team's badge, which a listener of the pick has stored by now.</summary>
    public override void TurnOff()
    {
        base.TurnOff();
        ShowSelectedTeamBadge();
    }

    /// <summary>Builds one button per club team with content for this scene, once the content is available.</summary>
    public IEnumerator PopulateVerticalMenuWithAvailableTeamsFromJson()
    {
        yield return null;
        foreach (var child in Transform.Children.ToArray())
            if (mainButtonIcon is null || child.SceneObject != mainButtonIcon.SceneObject) child.SceneObject.Destroy();
        icons.Clear();
        _iconsAvailable.Clear();

        while (Plax_BundleLoader.Instance is not { DownloadOptraneDatasetAndJsonComplete: true }) yield return null;

        var sceneName = SceneObject.Scene?.Name ?? "";
        foreach (var (key, team) in Teams())
            if (IsTeamAvailable(sceneName, key, team)) AddTeamButton(key);

        mainButtonIcon?.Transform.SetAsLastSibling();
        childButtonImages.Clear();
        CollectIcons();
    }

    // The base creation step: gathers the new buttons' images and puts every button at the main button's place.
    private void CollectIcons() => base.OnCreate();

    // Logged for the three scenes that have a picker; any other scene lists no team.
    private static bool IsTeamAvailable(string sceneName, string key, JNode team)
    {
        bool available;
        switch (sceneName)
        {
            case _REAL_SIZE_SCENE:
            case _MINIGAME_SCENE:
                available = team["real_size"].Count > 0;
                break;
            case _STADIUM_SCENE:
                available = !team["portals"]["model"].IsAbsent;
                break;
            default:
                return false;
        }
        Log.Message(sceneName + "- team: " + key + " isTeamAvailable: " + available);
        return available;
    }
}
