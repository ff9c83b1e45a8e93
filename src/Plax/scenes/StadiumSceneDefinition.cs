using System.Numerics;
using Plax.Engine.Audio;
using Plax.Engine.Core;
using Plax.Engine.Physics;
using Plax.Engine.Ui;
using Plax.Experiences.Stadium;
using Plax.Services.Content;
using Plax.Shell.Ui;
using Color = Plax.Engine.Math.Color;

namespace Plax.Scenes;

/// <summary>
/// The stadium portal scene "Stadium_AR": the shared AR rig (session, origin with the plane manager, the AR
/// camera carrying the user's body, the gyroscope camera) with the stadium manager (scene manager and UI
/// manager on one object), the stadium sound, the content services and the scene UI.
/// </summary>
public static class StadiumSceneDefinition
{
    public const string Name = "Stadium_AR";

    /// <summary>Items of the interior carousel; the middle one shows the interior the door starts with.</summary>
    public const int CarouselItems = 5;

    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, _ => Build(runtime));

    private static void Build(Runtime runtime)
    {
        SceneRigs.Input();
        ContentServices.Create();

        Sound();

        var canvas = SceneRigs.Canvas("StadiumCanvas");
        var topBar = SceneRigs.TopBar(canvas.Transform);
        var carousel = SceneRigs.Carousel(canvas.Transform, "PortalsCarousel", CarouselItems);
        carousel.Slider.SceneObject.AddComponent<PopUIElement>();
        // Switched on by the UI manager once a configuration has been written to it.
        carousel.Slider.SceneObject.SetActive(false);
        var capture = SceneRigs.CaptureButtons(canvas.Transform);
        capture.Container.AddComponent<PopUIElement>();
        var indicator = SceneRigs.DownloadIndicator(canvas.Transform);
        var trackingLost = SceneRigs.TrackingLostText(canvas.Transform, "Tracking lost: move the phone slowly");
        var infoButton = InfoButton(canvas.Transform);

        SceneObject? manager = null;
        var errorPanel = SceneRigs.ConnectionErrorPanel(canvas.Transform, "No connection: check your network",
            () => manager?.GetComponent<PortalUIManager>()?.HideConnectionErrorPanel());
        var pager = SceneRigs.Pager(canvas.Transform, 2);
        SceneRigs.Debug(canvas.Transform);
        SceneRigs.WarmUp([capture.Preview.GetComponent<RectTransform>()!], []);
        SceneRigs.FrameRate(canvas.Transform);
        infoButton.Clicked += pager.Manager.Open;

        using (runtime.DeferHooks())
        {
            manager = new SceneObject("StadiumManager");
            var ar = SceneRigs.ArScene<PortalManager>(runtime, manager, m => m.trackingLostText = trackingLost.SceneObject,
                trackedImages: false, gyroObjectActive: true);
            ar.Manager.player = Body(ar.Camera.Transform);
            manager.AddComponent<PortalUIManager>(m =>
            {
                m.menuSlider = carousel.Slider;
                m.topUIAssets = topBar.Bar;
                m.photoButtonContainer = capture.Container;
                m.buttonInfo = infoButton.SceneObject;
                m.downloadingIcon = indicator.Icon;
                m.downloadPercentageText = indicator.Percentage;
                m.teamsVerticalMenu = topBar.Teams;
                m.connectionErrorPanel = errorPanel.Panel;
            });
            SceneRigs.BackButton(canvas.Transform, ar.Manager.BackToHome);
        }
    }

    // The user's body: a small kinematic trigger sphere that the AR camera carries.
    private static SceneObject Body(Transform camera)
    {
        var body = new SceneObject("Player", camera);
        body.AddComponent<Rigidbody>(r =>
        {
            r.isKinematic = true;
            r.useGravity = false;
        });
        body.AddComponent<SphereCollider>(c =>
        {
            c.isTrigger = true;
            c.radius = 0.1f;
        });
        body.AddComponent<Player>(p => p.showLogs = true);
        return body;
    }

    // The crowd cheer and the stadium music, positioned where the door usually stands.
    private static void Sound()
    {
        var sound = new SceneObject("PortalSound");
        sound.Transform.Position = new Vector3(0f, 1f, 4f);
        var cheer = sound.AddComponent<AudioSource>(a => a.clip = new AudioClip("stadium_cheer", 4f));
        var music = sound.AddComponent<AudioSource>(a => a.clip = new AudioClip("stadium_music", 120f));
        sound.AddComponent<PortalSoundManager>(m =>
        {
            m.hohoSource = cheer;
            m.musicSource = music;
        });
    }

    private static Button InfoButton(Transform canvas)
    {
        var rect = UiFactory.Rect("StadiumInfoButton", canvas, new Vector2(0f, 1f), new Vector2(250f, -90f), new Vector2(120f, 120f));
        rect.SceneObject.AddComponent<Image>(i => i.color = Color.White);
        UiFactory.Stretched("Label", rect).SceneObject.AddComponent<Text>(t =>
        {
            t.text = "?";
            t.fontSize = 64;
            t.raycastTarget = false;
        });
        return rect.SceneObject.AddComponent<Button>();
    }
}
