using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Debugging;

namespace Plax.Shell;

/// <summary>
/// The module's page of the debug console (debug builds only): clear the download cache, flip the language
/// icons, change the club team and the backend identity, tune the scene lighting, and move, scale or hide the
/// collectible figure. Scene objects are looked up by name at first use and cached; an option whose object
/// is not in the scene reads 0 or false and, when set, does nothing but tell the console it was not applied.
/// </summary>
public class DebugOptions
{
    private const string _FIGURE_GROUP = "PlayerGroup";
    private const string _FIGURE_BODY = "Player_mesh";

    private SceneObject? _figurePortal;
    private SceneObject? _playerMesh;

    private static Runtime Runtime => Runtime.Current ?? throw new InvalidOperationException(nameof(DebugOptions) + ": no runtime");

    /// <summary>Deletes every downloaded bundle: each is downloaded again on its next use.</summary>
    public void ClearCache()
    {
        if (Runtime.Bundles.ClearCache()) Log.Message("Cache cleared: every bundle is downloaded again on its next use");
        else Log.Error("Cache not cleared completely: a cached bundle could not be removed");
    }

    /// <summary>Flips the active state of the object of every language icon changer, active or not.</summary>
    public void ToggleLanguageIcon()
    {
        var objects = Runtime.FindAll<LanguageIconChanger>(includeInactive: true).Select(c => c.SceneObject).Distinct().ToList();
        if (objects.Count == 0) NotInScene(nameof(ToggleLanguageIcon), nameof(LanguageIconChanger));
        foreach (var obj in objects) obj.SetActive(!obj.ActiveSelf);
    }

    public string SelectedTeam
    {
        get => PlayerData.SelectedTeam;
        set => PlayerData.SelectedTeam = value;
    }

    [DebugCategory("InfoWuks"), DebugStep(0.1)]
    public float EnvironmentLightingIntensityMult
    {
        get => Runtime.RenderSettings.AmbientIntensity;
        set => Runtime.RenderSettings.AmbientIntensity = value;
    }

    [DebugCategory("InfoWuks"), DebugStep(0.1)]
    public float EnvironmentReflectionsIntensityMult
    {
        get => Runtime.RenderSettings.ReflectionIntensity;
        set => Runtime.RenderSettings.ReflectionIntensity = value;
    }

    [DebugCategory("Test")]
    public float FigurePositionZ
    {
        get => FigurePortal?.Transform.LocalPosition.Z ?? 0f;
        set => OnFigure(nameof(FigurePositionZ), t => t.LocalPosition = t.LocalPosition with { Z = value });
    }

    /// <summary>The figure group's x scale (only x is read); set, a uniform scale.</summary>
    [DebugCategory("Test")]
    public float FigureScale
    {
        get => FigurePortal?.Transform.LocalScale.X ?? 0f;
        set => OnFigure(nameof(FigureScale), t => t.LocalScale = new Vector3(value));
    }

    /// <summary>Whether the figure's body is shown; any value given flips it.</summary>
    [DebugCategory("DisableBody")]
    public bool SetBodyVisibility
    {
        get => PlayerMesh?.ActiveInHierarchy ?? false;
        set
        {
            if (PlayerMesh is not { } body)
            {
                NotInScene(nameof(SetBodyVisibility), _FIGURE_BODY);
                return;
            }
            body.SetActive(!body.ActiveSelf);
        }
    }

    [DebugCategory("Minigame")]
    public string UserID
    {
        get => PlayerData.UserID;
        set => PlayerData.UserID = value;
    }

    [DebugCategory("Minigame")]
    public string UserEmail
    {
        get => PlayerData.UserEmail;
        set => PlayerData.UserEmail = value;
    }

    [DebugCategory("Minigame")]
    public string UserName
    {
        get => PlayerData.UserName;
        set => PlayerData.UserName = value;
    }

    private SceneObject? FigurePortal => Lookup(ref _figurePortal, _FIGURE_GROUP);

    private void OnFigure(string option, Action<Transform> change)
    {
        if (FigurePortal is { } group) change(group.Transform);
        else NotInScene(option, _FIGURE_GROUP);
    }

    private SceneObject? PlayerMesh => Lookup(ref _playerMesh, _FIGURE_BODY);

    // The first access with nothing cached (or its object gone) searches the loaded scenes for an active object of that name.
    private static SceneObject? Lookup(ref SceneObject? cached, string name)
    {
        if (cached is null || cached.IsGone) cached = Runtime.FindByName(name);
        return cached;
    }

    private static void NotInScene(string option, string target) => Runtime.DebugConsole.NotApplied(option, $"{target} not in this scene");
}
