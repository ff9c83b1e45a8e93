using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Engine.Video;
using Plax.Experiences.Shared;
using Plax.Experiences.Shared.Placement;
using Plax.Shell.Ui;

namespace Plax.Scenes;

// The rigs of the floor-placement scenes, the real-size players and the minigame: their AR origin, the
// placement controller's and screen's wiring, the onboarding scan panel.
public static partial class SceneRigs
{
    /// <summary>The floor-placement controller's rig: the carousel it places from, the shadow plane, the touch ring, the light and the system manager.</summary>
    internal static void RigPlacement(PlayerPlacementManager m, Runtime runtime, MenuSliderManager carousel, SceneObject light)
    {
        m.menuSliderManager = carousel;
        m.shadowPlane = ShadowPlaneTemplate(runtime);
        m.touchedPlaneFeedbackGO = TouchRing();
        m.directionalLightContainer = light;
        m.systemManager = SystemManagerTemplate.Get(runtime);
    }

    /// <summary>The floor-placement screen's rig: the back button, the download indicator, the tutorial pager, the team picker and the scan panel.</summary>
    internal static void RigScreen(PlayerPlacementUIManager u, SceneObject back, DownloadIndicatorRig indicator, SceneObject tutorial,
        TeamsDropDown teams, SceneObject scanPanel)
    {
        u.backButton = back;
        u.downloadingIcon = indicator.Icon;
        u.downloadPercentageText = indicator.Percentage;
        u.tutorialPanel = tutorial;
        u.teamsVerticalMenu = teams;
        u.arOnboardingScanPanel = scanPanel;
    }

    /// <summary>The AR session origin with the session, the AR camera, the plane manager and the light; returns the light's container.</summary>
    internal static SceneObject ArOrigin(Runtime runtime)
    {
        var origin = new SceneObject("AR Session Origin");
        new SceneObject("AR Session", origin.Transform).AddComponent<ArSession>();
        var cameraObject = new SceneObject("AR Camera", origin.Transform) { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>(c => c.clearMode = CameraClearMode.SolidColor);
        cameraObject.AddComponent<ArCameraManager>();
        origin.AddComponent<ArPlaneManager>(m => m.planeTemplate = PlaneTemplate(runtime));
        var light = new SceneObject("Directional Light Container", origin.Transform);
        new SceneObject("Directional Light", light.Transform).AddComponent<Light>(l => l.type = LightType.Directional);
        return light;
    }

    // Each plane shows itself through a mesh renderer until a player stands.
    internal static SceneObject PlaneTemplate(Runtime runtime)
    {
        var plane = SceneObject.CreateTemplate("AR Plane", runtime);
        plane.AddComponent<ArPlane>();
        plane.AddComponent<MeshRenderer>(r => r.sharedMaterials = [new Material("ARPlane", "Unlit/Transparent")]);
        plane.AddComponent<ArPlaneMeshVisualizer>();
        plane.AddComponent<ArFeatheredPlaneMeshVisualizer>();
        return plane;
    }

    internal static SceneObject ShadowPlaneTemplate(Runtime runtime)
    {
        var shadow = SceneObject.CreateTemplate("ShadowPlane", runtime);
        shadow.AddComponent<MeshFilter>(f => f.sharedMesh = new Mesh("shadow") { bounds = new Bounds(Vector3.Zero, new Vector3(20f, 0f, 20f)) });
        shadow.AddComponent<MeshRenderer>(r => r.sharedMaterials = [new Material("Shadow", "Custom/ShadowOnly")]);
        return shadow;
    }

    internal static SceneObject TouchRing()
    {
        var ring = new SceneObject("TouchedPlaneFeedback");
        var controller = new AnimatorController("TouchRing");
        controller.AddLayer("Base").AddState("Ring", 0.5f);
        ring.AddComponent<Animator>(a => a.controller = controller);
        ring.AddComponent<MeshRenderer>(r => r.sharedMaterials = [new Material("Ring", "Unlit/Transparent")]);
        ring.SetActive(false);
        return ring;
    }

    // The scan panel is active at the start so that its video can be prepared; the UI manager hides it once the video plays.
    internal static SceneObject OnboardingScanPanel(Transform canvas)
    {
        var panel = UiFactory.Stretched("AROnboardingScanPanel", canvas).SceneObject;
        panel.AddComponent<Image>(i =>
        {
            i.color = PanelColor;
            i.raycastTarget = false;
        });
        var controller = new AnimatorController("AROnboarding");
        var layer = controller.AddLayer("Base");
        layer.AddState("FadeIN_AROnboarding", 0.5f);
        layer.AddState("FadeOUT_AROnboarding", 0.5f);
        panel.AddComponent<Animator>(a => a.controller = controller);
        var video = UiFactory.Rect("OnboardingVideo", panel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720f, 720f)).SceneObject;
        video.AddComponent<RawImage>(i => i.raycastTarget = false);
        video.AddComponent<VideoPlayer>(v =>
        {
            v.clip = "AROnboarding.mp4";
            v.length = 6f;
            v.isLooping = true;
        });
        return panel;
    }
}
