using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Experiences.Store;
using Plax.Services.Content;
using Color = Plax.Engine.Math.Color;

namespace Plax.Scenes;

/// <summary>
/// The equipment store scene "EquipmentStore_AR": the AR rig (camera, session, plane manager, gyroscope
/// camera), the content services, the scene light, and on one root object the shared AR scene manager with
/// the store manager; on the canvas the pager (open at first), the top bar, the kit carousel and the capture
/// buttons (all hidden until the mannequin stands), the store button, the download indicator, the
/// connection-error panel and the back button. The mannequin and the carousel's configuration come from
/// bundles.
/// </summary>
public static class EquipmentStoreDefinition
{
    public const string Name = "EquipmentStore_AR";

    /// <summary>The root object of the two scene managers.</summary>
    public const string ManagerObject = "GameManager";

    /// <summary>Items of the kit carousel.</summary>
    public const int CarouselItems = 3;

    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, _ => Build(runtime));

    private static void Build(Runtime runtime)
    {
        // One hold over the whole scene: the hidden parts are switched off before anything is created.
        using var hooks = runtime.DeferHooks();

        var managers = new SceneObject(ManagerObject);
        var ar = SceneRigs.ArScene(runtime, managers);

        ContentServices.Create();
        SceneRigs.Input();

        var light = new SceneObject("DirectionalLightContainer");
        new SceneObject("Directional Light", light.Transform).AddComponent<Light>();
        light.Transform.LocalEulerAngles = new Vector3(50f, -30f, 0f);

        var canvas = SceneRigs.Canvas().Transform;
        var pager = SceneRigs.Pager(canvas, pages: 2);
        var topBar = TopBar(canvas);
        var carousel = SceneRigs.Carousel(canvas, "KitCarousel", CarouselItems, manager: m => m.startingIndex = 0);
        var capture = SceneRigs.CaptureButtons(canvas);
        var storeButton = StoreButton(canvas);
        var download = SceneRigs.DownloadIndicator(canvas);
        EquipmentStoreManager? store = null;
        var error = SceneRigs.ConnectionErrorPanel(canvas, "No connection. Please check your internet and try again.",
            () => store?.HideConnectionErrorPanel());

        store = managers.AddComponent<EquipmentStoreManager>(m =>
        {
            m.storeButton = storeButton.SceneObject;
            m.menuSlider = carousel.Manager;
            m.topUIAssets = topBar;
            m.photoButtonContainer = capture.Container;
            m.buttonInfo = pager.InfoButton.SceneObject;
            m.downloadingIcon = download.Icon;
            m.downloadPercentageText = download.Percentage;
            m.directionalLightContainer = light;
            m.connectionErrorPanel = error.Panel;
        });
        storeButton.Clicked += store.OpenEquipmentStore;
        SceneRigs.BackButton(canvas, ar.Manager.BackToHome);
        SceneRigs.Debug(canvas);
        SceneRigs.WarmUp([capture.Preview.GetComponent<RectTransform>()!], []);

        // A kit chosen before the mannequin's start-up kit is on would stop that start-up before it reports ready.
        carousel.Slider.SceneObject.SetActive(false);
        topBar.SetActive(false);
        capture.Container.SetActive(false);
    }

    private static SceneObject TopBar(Transform canvas)
    {
        var bar = UiFactory.Rect("TopUIAssets", canvas, new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(1080f, 180f)).SceneObject;
        bar.AddComponent<Image>(i =>
        {
            i.color = SceneRigs.PanelColor;
            i.raycastTarget = false;
        });
        UiFactory.Stretched("Title", bar.Transform).SceneObject.AddComponent<Text>(t =>
        {
            t.text = "Store";
            t.fontSize = 56;
            t.raycastTarget = false;
        });
        return bar;
    }

    // The store button above the carousel; its animator rests in "Idle" and pops on "Pop".
    private static Button StoreButton(Transform canvas)
    {
        var rect = UiFactory.Rect("StoreButton", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 620f), new Vector2(480f, 140f));
        rect.SceneObject.AddComponent<Image>(i => i.color = new Color(0.1f, 0.6f, 0.2f));
        var button = rect.SceneObject.AddComponent<Button>();
        var controller = new AnimatorController("StoreButton");
        var layer = controller.AddLayer("Base Layer");
        layer.AddState("Idle", length: 1f);
        layer.AddState(EquipmentStoreManager.PopState, length: 0.5f).AddTransition("Idle").AtExitTime(1f);
        rect.SceneObject.AddComponent<Animator>(a => a.controller = controller);
        UiFactory.Stretched("Label", rect).SceneObject.AddComponent<Text>(t =>
        {
            t.text = "Buy";
            t.fontSize = 48;
            t.raycastTarget = false;
        });
        return button;
    }
}
