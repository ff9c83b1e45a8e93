/*
 * Assembles the juggling game in dependency order: AR rig and services first, then animations,
 * audio and effects, then the canvas parts, and last the two managers that receive references to
 * them. MinigameUIManager and MinigameManager sit on one root object and are added while hooks are
 * held, so both are configured before either starts. Button clicks are connected at the end, when
 * the UI manager exists. PhysicsBallTemplate, Crowd and Fire build the self-contained pieces.
 */
using System.Numerics;
using Plax.Engine.Audio;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Physics;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Minigame;
using Plax.Services.Backend;
using Plax.Services.Content;

namespace Plax.Scenes;

/// <summary>
/// The ball-juggling minigame scene "PlayersMinigame_AR": the AR session with its camera and planes, the
/// content services, the scene's server manager, the controller and the screens on one root object, the
/// game's animations, the physics ball, the crowd, the fire, the score numbers, the countdown, the
/// leaderboard, both carousels and the shared UI rigs.
/// </summary>
public static class PlayersMinigameDefinition
{
    public const string Name = "PlayersMinigame_AR";

    // Screen points of the scene's own buttons (pixels of the portrait phone, origin bottom-left).
    public static readonly Vector2 PlayButtonAt = new(540f, 720f);
    public static readonly Vector2 BallSkinsButtonAt = new(130f, 560f);
    public static readonly Vector2 LeaderboardButtonAt = new(130f, 780f);

    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, _ => Build(runtime));

    private static void Build(Runtime runtime)
    {
        // The rig's light is kept because RigPlacement needs it further down, when the manager is
        // configured.
        var light = SceneRigs.ArOrigin(runtime);

        ContentServices.Create();
        SceneRigs.Input();
        new SceneObject("ServerManager").AddComponent<Plax_ServerManager>(s => s.UseDebugURL = true);
        // The qualified name is needed: inside Plax.Scenes a bare Minigame resolves to the
        // namespace Plax.Minigame, not to the class in it.
        new SceneObject("Minigame").AddComponent<Minigame.Minigame>();

        // Called once per build, since clips belong to one scene. The three loop clips given to
        // the manager below are the same objects the controller's states play; a second call would
        // separate them.
        var animations = MinigameAnimations.Create();
        var sceneAudio = new SceneObject("SceneAudio").AddComponent<AudioSource>(a => a.playOnAwake = false);
        var hitFx = new SceneObject("BallHitFx").AddComponent<ParticleSystem>(p =>
        {
            p.playOnAwake = false;
            p.loop = false;
        });
        // Starts at zero opacity, so the glow is invisible until the fire handler, which receives
        // this same material instance through Fire, changes it.
        var glow = new Material("GlowBall", "Custom/GlowBall");
        glow.SetFloat("_Opacity", 0f);
        Crowd();
        Fire(glow);

        var canvas = SceneRigs.Canvas();
        // Both carousels start hidden and with start-up selection off, so building the scene picks
        // neither a player nor a ball skin.
        var players = SceneRigs.Carousel(canvas.Transform, "PlayersCarousel", items: 5, manager: m => m.selectElementAtStartup = false);
        players.Manager.SceneObject.SetActive(false);
        var skins = SceneRigs.Carousel(canvas.Transform, "BallSkinsCarousel", items: 5, manager: m => m.selectElementAtStartup = false);
        skins.Manager.SceneObject.SetActive(false);
        var topBar = SceneRigs.TopBar(canvas.Transform);
        topBar.Teams.SceneObject.SetActive(false);
        var capture = SceneRigs.CaptureButtons(canvas.Transform);
        var indicator = SceneRigs.DownloadIndicator(canvas.Transform);
        var screens = SceneRigs.MinigameScreens(canvas.Transform);
        var scanPanel = SceneRigs.OnboardingScanPanel(canvas.Transform);
        var pager = SceneRigs.Pager(canvas.Transform, pages: 3);

        // Declared before the back button because its callback captures the variable, not its
        // present value. The button is needed to configure the UI manager, so it has to exist
        // before the managers; a press while the variable is still null does nothing.
        MinigameManager? manager = null;
        MinigameUIManager? ui = null;
        var back = SceneRigs.BackButton(canvas.Transform, () => manager?.BackToHome());
        SceneRigs.Debug(canvas.Transform);
        back.SceneObject.SetActive(false);

        // Holds the components' start-up hooks until both managers and their references are in
        // place. Without the hold, the UI manager could start before MinigameManager has been
        // added to the same root.
        using (runtime.DeferHooks())
        {
            var root = new SceneObject("MinigameManager");
            ui = root.AddComponent<MinigameUIManager>(u =>
            {
                SceneRigs.RigScreen(u, back.SceneObject, indicator, pager.Manager.SceneObject, topBar.Teams, scanPanel);
                u.playersMenuSlider = players.Manager;
                u.ballSkinsMenuSlider = skins.Manager;
                u.teamsDropdownButton = topBar.Teams.SceneObject;
                u.takePhoto = capture.Photo;
                screens.Apply(u);
            });
            manager = root.AddComponent<MinigameManager>(m =>
            {
                SceneRigs.RigPlacement(m, runtime, players.Manager, light);
                m.footAnimationClip = animations.Foot;
                m.kneeAnimationClip = animations.Knee;
                m.headAnimationClip = animations.Head;
                m.minigameAnimatorController = animations.Controller;
                m.ballTemplate = PhysicsBallTemplate(runtime);
                m.sceneAudio = sceneAudio;
                m.failedTapAudioClip = new AudioClip("FailedTap", 1.2f);
                m.footTouchAudioClips = [new AudioClip("FootTouch1", 0.3f), new AudioClip("FootTouch2", 0.3f)];
                m.kneeTouchAudioClips = [new AudioClip("KneeTouch", 0.3f)];
                m.headTouchAudioClips = [new AudioClip("HeadTouch", 0.3f)];
                m.ballHitFx = hitFx;
            });
            // Has to follow the manager's creation, since it reads the plane feedback object from
            // it. That object must be set by then; the callback above does not assign it directly.
            SceneRigs.WarmUp([capture.Preview.GetComponent<RectTransform>()!], [manager.touchedPlaneFeedbackGO!]);
        }
        // These subscriptions bind to the manager instance at once, unlike the back button's
        // callback, which looks it up on each press. They must therefore stay below the assignment
        // of ui.
        screens.Play.Clicked += ui.ButtonPressed_PlayGame;
        screens.TapButton.Clicked += ui.ButtonPressed_MinigameTap;
        screens.BallSkins.Clicked += ui.ButtonPressed_BallSkins;
        screens.Players.Clicked += ui.ButtonPressed_Players;
        screens.Leaderboard.Clicked += ui.ButtonPressed_Leaderboard;
        screens.Share.Clicked += ui.ButtonPressed_Share;
        capture.PreviewClose.Clicked += ui.DisplayUI;
    }

    // The physics ball: a body and a renderer whose material has "_Opacity".
    private static SceneObject PhysicsBallTemplate(Runtime runtime)
    {
        var ball = SceneObject.CreateTemplate("PhysicsBall", runtime);
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>(c => c.radius = 0.11f);
        // The bounds are 0.22 across, twice the collider's radius of 0.11, so the drawn size and
        // the physical size agree. Change both together.
        ball.AddComponent<MeshFilter>(f => f.sharedMesh = new Mesh("ball") { bounds = new Bounds(Vector3.Zero, new Vector3(0.22f)) });
        var material = new Material("PhysicsBall", "Custom/BallOpacity");
        material.SetFloat("_Opacity", 1f);
        ball.AddComponent<MeshRenderer>(r => r.sharedMaterials = [material]);
        return ball;
    }

    /// <summary>
    /// The crowd loop neither plays on its own nor has any volume, so something must both start it
    /// and raise its volume before it is heard. The goal sound has its own source on a child
    /// object, which leaves the looping source's clip and volume untouched.
    /// </summary>
    private static void Crowd()
    {
        var crowd = new SceneObject("AudioCrowd");
        crowd.AddComponent<AudioSource>(a =>
        {
            a.clip = new AudioClip("Crowd", 30f);
            a.loop = true;
            a.playOnAwake = false;
            a.volume = 0f;
        });
        var goal = new SceneObject("GoalAudio", crowd.Transform).AddComponent<AudioSource>(a =>
        {
            a.clip = new AudioClip("Goal", 3f);
            a.playOnAwake = false;
        });
        crowd.AddComponent<AudioCrowd>(c => c.goalAudio = goal);
    }

    private static void Fire(Material glow)
    {
        var container = new SceneObject("FireParticles");
        new SceneObject("FireLight", container.Transform).AddComponent<Light>(l => l.range = 1.5f);
        var stage1 = new SceneObject("Stage1", container.Transform);
        stage1.AddComponent<ParticleSystem>();
        var stage2 = new SceneObject("Stage2", container.Transform);
        stage2.AddComponent<ParticleSystem>();
        container.SetActive(false);
        // The handler sits on its own active object instead of inside the container. The container
        // starts switched off, and a component within it would be inactive along with the light
        // and both particle stages.
        new SceneObject("BallFire").AddComponent<BallFireAnimationHandler>(f =>
        {
            f.fireParticlesContainer = container;
            f.lookatCameraTarget = container.Transform;
            f.stage1Particles = stage1;
            f.stage2Particles = stage2;
            f.glowBallFadesMaterial = glow;
        });
    }
}
