using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.ImageTargets;
using Plax.Engine.Math;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Experiences.Figures;
using Plax.Services.Content;
using Plax.Services.Tracking;

namespace Plax.Scenes;

/// <summary>
/// The collectible-figure scene "PlayerWuks_AR": the AR rig with the shared AR scene manager and the
/// figure UI manager on one root object, the image-target SDK's camera on the AR camera and its delayed
/// start, the content services loading the dataset "tests_velkora" (whose targets the SDK creates), the
/// image marker with the figure portal bound to "velkora_poster", and on the canvas the pager, the top bar,
/// the capture buttons, the download indicator, the connection-error panel, the back button and the scan
/// button that lets image tracking run, shown once the dataset is set up.
/// </summary>
public static class PlayerWuksDefinition
{
    public const string Name = "PlayerWuks_AR";

    /// <summary>The printed image the figure portal belongs to.</summary>
    public const string PortalImage = "velkora_poster";

    /// <summary>The root object of the scene managers.</summary>
    public const string ManagerObject = "GameManager";

    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, _ => Build(runtime));

    private static void Build(Runtime runtime)
    {
        using var hooks = runtime.DeferHooks();

        var managers = new SceneObject(ManagerObject);
        var ar = SceneRigs.ArScene(runtime, managers);
        ar.Camera.SceneObject.AddComponent<ImageTargetCamera>();
        new SceneObject("OptraneDelayInit").AddComponent<OptraneDelayInit>();

        var content = ContentServices.Create();
        content.GetComponent<DynamicDataSetLoader>()!.dataSetName = "tests_velkora";
        SceneRigs.Input();

        var marker = new SceneObject("ImageTarget");
        var portal = FigurePortal(marker.Transform);
        marker.AddComponent<ImageTarget>(t => t.imageTrackables = [portal]);

        var canvas = SceneRigs.Canvas().Transform;
        var topBar = SceneRigs.TopBar(canvas);
        // The figures follow the launch string's club team; the scene offers no other.
        topBar.Teams.SceneObject.SetActive(false);
        var capture = SceneRigs.CaptureButtons(canvas);
        var download = SceneRigs.DownloadIndicator(canvas);
        var scan = ScanButton(canvas, ar.Manager.EnableOptraneTracking);
        SceneRigs.BackButton(canvas, ar.Manager.BackToHome);
        SceneRigs.Debug(canvas);
        // Not the figure portal: the warm-up would leave it away from its marker.
        SceneRigs.WarmUp([capture.Preview.GetComponent<RectTransform>()!], []);
        SceneRigs.Pager(canvas, pages: 2);
        FigureUIManager? ui = null;
        var error = SceneRigs.ConnectionErrorPanel(canvas, "No connection. Please check your internet and try again.", () => ui?.HideConnectionErrorPanel());

        ui = managers.AddComponent<FigureUIManager>(u =>
        {
            u.topUIAssets = topBar.Bar;
            u.photoButtonContainer = capture.Container;
            u.downloadingIcon = download.Icon;
            u.downloadPercentageText = download.Percentage;
            u.connectionErrorPanel = error.Panel;
        });
        managers.AddComponent<DatasetLoadedActivator>(a => a.target = scan.SceneObject);
    }

    // Inactive until the marker binds it; a touch anywhere toggles it to real size and back.
    private static FigurePortal FigurePortal(Transform marker)
    {
        var obj = new SceneObject("FigurePortal", marker);
        obj.Transform.LocalScale = Vector3.One * 0.1f;
        var model = new SceneObject("PortalModel", obj.Transform);
        model.AddComponent<MeshFilter>(f => f.sharedMesh = new Mesh("portal") { bounds = new Bounds(Vector3.Zero, new Vector3(1f, 2f, 0.2f)) });
        model.AddComponent<MeshRenderer>(r => r.sharedMaterials = [new Material("FigurePortal")]);
        var portal = obj.AddComponent<FigurePortal>(p => p.imageName = PortalImage);
        obj.SetActive(false);
        return portal;
    }

    // Pressed before the dataset is set up it would cancel the pending load, so it shows only afterwards.
    private static Button ScanButton(Transform canvas, Action onClick)
    {
        var rect = UiFactory.Rect("ScanButton", canvas, new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(500f, 140f));
        rect.SceneObject.AddComponent<Image>(i => i.color = new Color(0.1f, 0.2f, 0.5f));
        var button = rect.SceneObject.AddComponent<Button>();
        button.Clicked += onClick;
        UiFactory.Stretched("Label", rect).SceneObject.AddComponent<Text>(t =>
        {
            t.text = "Scan your figure";
            t.fontSize = 40;
            t.raycastTarget = false;
        });
        rect.SceneObject.SetActive(false);
        return button;
    }
}
