using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Ui;

namespace Plax.Shell;

/// <summary>
/// The boot scene's controller and the bridge to the host app: creates the persistent system manager,
/// reads the launch string, applies language and club team, swaps the open scene for the requested
/// one behind a progress bar and ring, hands that scene its arguments and unloads the boot scene.
/// </summary>
public partial class SceneLoader : Behaviour
{
    public const string LOAD_SCENE_NAME = "Load_Scene";
    public const string FADE_OUT_ANIMATION_TRIGGER = "Finish";

    public static string sceneToLoad = "";
    public static string loadSceneStringArguments = "";

    // Set by a boot request and cleared when the new loader has taken its launch string: a second
    // request in between (a double tap) would leave a second boot scene over the experience.
    private static bool _bootRequestPending;

    public SceneObject? systemManager;
    public Animator? animator;
    public Image? loadBar;
    public Image? loadRing;
    public float loadRingSpeed = 10f;
    public float waitTimeBeforeUnload = 0.45f;
    public float minimumFPSToFinishLoading = 12f;
    public SceneObject? connectionErrorPanel;
    public Text? connectionErrorPanelErrorCode;

    private Scene? _loadScene;
    private bool _loading;
    private string _selectedLanguage = "en_US";
    private string _sceneArguments = "";

    /// <summary>Restarts the boot sequence with <paramref name="arguments"/> as the launch string.</summary>
    public static void LoadSceneWithArguments(string arguments)
    {
        if (!BeginBootRequest(nameof(LoadSceneWithArguments), LaunchString.Parse(arguments).Scene)) return;
        loadSceneStringArguments = arguments;
        RequestBootScene();
    }

    /// <summary>Restarts the boot sequence for <paramref name="scene"/>; the new loader still waits for a launch string.</summary>
    public static void LoadScene(string scene)
    {
        if (!BeginBootRequest(nameof(LoadScene), scene)) return;
        sceneToLoad = scene;
        RequestBootScene();
    }

    /// <summary>Quits the module, which returns the user to the host app.</summary>
    public static void BackToNativeApp()
    {
        Log.Message("Quiting Vembo to Native App");
        CurrentRuntime.Host.Quit();
    }

    /// <summary>Quits the application without a word.</summary>
    public void Quit() => Runtime.App.Quit();

    /// <summary>The launch string the host put into the intent extra "arguments"; empty (with an error) when there is none.</summary>
    public string GetArguments()
    {
        if (Runtime.Host.HasExtra("arguments")) return Runtime.Host.GetStringExtra("arguments") ?? "";
        Log.Error("Android: No Arguments Found!");
        return "";
    }

    protected override void OnCreate()
    {
        _loadScene = SceneObject.Scene;
        if (SystemManager.Instance is not null) return;
        if (systemManager is not null) Runtime.Instantiate(systemManager);
        if (string.IsNullOrEmpty(loadSceneStringArguments)) loadSceneStringArguments = GetArguments();
    }

    protected override void OnEnable() => Runtime.Scenes.SceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => Runtime.Scenes.SceneLoaded -= OnSceneLoaded;

    protected override void OnStart() => StartRoutine(LoadSceneRoutine());

    protected override void OnUpdate()
    {
        if (_loading && loadRing is not null) SpinRing(loadRingSpeed * Runtime.Time.DeltaTime);
    }

    private void OnSceneLoaded(Scene scene, LoadMode mode)
    {
        Log.Message("OnSceneLoaded: " + scene.Name + " mode: " + mode);
        foreach (var root in scene.RootObjects) root.SendMessage("ManageSceneArgument", _sceneArguments);
        _sceneArguments = "";
    }

    private static bool BeginBootRequest(string method, string scene)
    {
        if (_bootRequestPending)
        {
            Log.Warning($"{method}({scene}) ignored: another boot request is pending");
            return false;
        }
        _bootRequestPending = true;
        return true;
    }

    private static void RequestBootScene()
    {
        if (CurrentRuntime.Scenes.LoadAsync(LOAD_SCENE_NAME, LoadMode.Additive) is null) _bootRequestPending = false;
    }

    private static Runtime CurrentRuntime =>
        Runtime.Current ?? throw new InvalidOperationException($"{nameof(SceneLoader)}: no runtime");
}
