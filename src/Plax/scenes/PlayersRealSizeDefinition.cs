using Plax.Engine.Core;
using Plax.Engine.Ui;
using Plax.Experiences.RealSize;
using Plax.Services.Content;

namespace Plax.Scenes;

/// <summary>
/// The real-size players scene "PlayersRealSize_AR": the AR session with its camera and planes, the
/// content services, the controller and the UI manager on one root object, the shared UI rigs (tutorial,
/// player carousel, team picker, capture buttons, download indicator, connection-error panel, back
/// button), the onboarding scan panel with its video, the shadow plane, the touch ring and the light.
/// </summary>
public static class PlayersRealSizeDefinition
{
    public const string Name = "PlayersRealSize_AR";

    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, _ => Build(runtime));

    private static void Build(Runtime runtime)
    {
        var light = SceneRigs.ArOrigin(runtime);

        ContentServices.Create();
        SceneRigs.Input();

        var canvas = SceneRigs.Canvas();
        var carousel = SceneRigs.Carousel(canvas.Transform, "PlayersCarousel", items: 5, manager: m =>
        {
            m.selectElementAtStartup = false;
            // A second player joins the first instead of replacing it.
            m.deselectAllOnSelectElement = false;
        });
        carousel.Manager.SceneObject.SetActive(false);
        var topBar = SceneRigs.TopBar(canvas.Transform);
        topBar.Teams.SceneObject.SetActive(false);
        var capture = SceneRigs.CaptureButtons(canvas.Transform);
        var indicator = SceneRigs.DownloadIndicator(canvas.Transform);
        var scanPanel = SceneRigs.OnboardingScanPanel(canvas.Transform);
        var pager = SceneRigs.Pager(canvas.Transform, pages: 3);

        FullSizeManager? manager = null;
        FullSizeUIManager? ui = null;
        var errorPanel = SceneRigs.ConnectionErrorPanel(canvas.Transform, "No connection", () => ui?.HideConnectionErrorPanel());
        var back = SceneRigs.BackButton(canvas.Transform, () => manager?.BackToHome());
        SceneRigs.Debug(canvas.Transform);
        back.SceneObject.SetActive(false);

        using (runtime.DeferHooks())
        {
            var root = new SceneObject("RealSizeManager");
            manager = root.AddComponent<FullSizeManager>(m => SceneRigs.RigPlacement(m, runtime, carousel.Manager, light));
            SceneRigs.WarmUp([capture.Preview.GetComponent<RectTransform>()!], [manager.touchedPlaneFeedbackGO!]);
            ui = root.AddComponent<FullSizeUIManager>(u =>
            {
                SceneRigs.RigScreen(u, back.SceneObject, indicator, pager.Manager.SceneObject, topBar.Teams, scanPanel);
                u.menuSliderManager = carousel.Manager;
                u.cameraButton = capture.Container;
                u.connectionErrorPanel = errorPanel.Panel;
            });
        }
        // After a photo the preview's close brings the UI back.
        capture.PreviewClose.Clicked += ui.DisplayUI;
    }
}
