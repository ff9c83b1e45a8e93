using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Audio;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Physics;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Minigame;
using Plax.Services.Backend;
using Plax.Services.Content;
using Plax.Shell.Ui;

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
        var light = SceneRigs.ArOrigin(runtime);

        ContentServices.Create();
        SceneRigs.Input();
        new SceneObject("ServerManager").AddComponent<Plax_ServerManager>(s => s.UseDebugURL = true);
        new SceneObject("Minigame").AddComponent<Minigame.Minigame>();

        var animations = MinigameAnimations.Create();
        var sceneAudio = new SceneObject("SceneAudio").AddComponent<AudioSource>(a => a.playOnAwake = false);
        var hitFx = new SceneObject("BallHitFx").AddComponent<ParticleSystem>(p =>
        {
            p.playOnAwake = false;
            p.loop = false;
        });
        var glow = new Material("GlowBall", "Custom/GlowBall");
        glow.SetFloat("_Opacity", 0f);
        Crowd();
        Fire(glow);

        var canvas = SceneRigs.Canvas();
        var players = SceneRigs.Carousel(canvas.Transform, "PlayersCarousel", items: 5, manager: m => m.selectElementAtStartup = false);
        players.Manager.SceneObject.SetActive(false);
        var skins = SceneRigs.Carousel(canvas.Transform, "BallSkinsCarousel", items: 5, manager: m => m.selectElementAtStartup = false);
        skins.Manager.SceneObject.SetActive(false);
        var topBar = SceneRigs.TopBar(canvas.Transform);
        topBar.Teams.SceneObject.SetActive(false);
        var capture = SceneRigs.CaptureButtons(canvas.Transform);
        var indicator = SceneRigs.DownloadIndicator(canvas.Transform);
        var screens = Screens(canvas.Transform);
        var scanPanel = SceneRigs.OnboardingScanPanel(canvas.Transform);
        var pager = SceneRigs.Pager(canvas.Transform, pages: 3);

        MinigameManager? manager = null;
        MinigameUIManager? ui = null;
        var back = SceneRigs.BackButton(canvas.Transform, () => manager?.BackToHome());
        SceneRigs.Debug(canvas.Transform);
        back.SceneObject.SetActive(false);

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
            SceneRigs.WarmUp([capture.Preview.GetComponent<RectTransform>()!], [manager.touchedPlaneFeedbackGO!]);
        }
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
        ball.AddComponent<MeshFilter>(f => f.sharedMesh = new Mesh("ball") { bounds = new Bounds(Vector3.Zero, new Vector3(0.22f)) });
        var material = new Material("PhysicsBall", "Custom/BallOpacity");
        material.SetFloat("_Opacity", 1f);
        ball.AddComponent<MeshRenderer>(r => r.sharedMaterials = [material]);
        return ball;
    }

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
        new SceneObject("BallFire").AddComponent<BallFireAnimationHandler>(f =>
        {
            f.fireParticlesContainer = container;
            f.lookatCameraTarget = container.Transform;
            f.stage1Particles = stage1;
            f.stage2Particles = stage2;
            f.glowBallFadesMaterial = glow;
        });
    }

    private sealed record ScreensRig(Button Play, Button TapButton, Button BallSkins, Button Players, Button Leaderboard, Button Share,
        Action<MinigameUIManager> Apply);

    // The minigame's own screen elements.
    private static ScreensRig Screens(Transform canvas)
    {
        using var hooks = canvas.SceneObject.Runtime.DeferHooks();
        var home = UiFactory.Stretched("MinigameHomeScreen", canvas).SceneObject;
        home.SetActive(false);
        var title = Label("Title", home.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -300f), "Keep it up!", 72).SceneObject;
        var titleFader = title.AddComponent<SpriteFader>();
        var play = ButtonWithLabel("PlayButton", home.Transform, PlayButtonAt, new Vector2(360f, 160f), "PLAY");
        var choose = Label("ChoosePlayerPanel", canvas, new Vector2(0.5f, 0.5f), new Vector2(0f, -200f), "Choose a player", 56).SceneObject;
        choose.SetActive(false);
        var ballSkins = ButtonWithLabel("BallSkinButton", canvas, BallSkinsButtonAt, new Vector2(180f, 180f), "Ball");
        ballSkins.SceneObject.SetActive(false);
        var playersButton = ButtonWithLabel("PlayersButton", canvas, BallSkinsButtonAt, new Vector2(180f, 180f), "Players");
        playersButton.SceneObject.SetActive(false);
        var leaderboardButton = ButtonWithLabel("LeaderboardButton", canvas, LeaderboardButtonAt, new Vector2(180f, 180f), "Top");
        leaderboardButton.colors = new ButtonColors(Color.White, new Color(0.9f, 0.9f, 0.9f), new Color(1f, 0.8f, 0f), Color.White,
            new Color(0.5f, 0.5f, 0.5f, 0.5f), 1f, 0.1f);

        var score = Label("MinigameScore", canvas, new Vector2(0.5f, 1f), new Vector2(0f, -200f), "0", 120);
        score.SceneObject.SetActive(false);
        var bestContainer = UiFactory.Rect("MinigameBestScore", canvas, new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(600f, 80f)).SceneObject;
        var best = Label("Value", bestContainer.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, "0", 48);
        bestContainer.SetActive(false);

        var gameover = UiFactory.Stretched("MinigameGameoverPanel", canvas).SceneObject;
        var gameoverScore = Label("ScoreValue", gameover.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 300f), "0", 96);
        var gameoverBest = Label("BestScoreValue", gameover.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 150f), "0", 56);
        var fireworks = UiFactory.Rect("BestScoreFireworks", gameover.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 300f), new Vector2(600f, 400f)).SceneObject;
        fireworks.AddComponent<NumbersRotationAnimation>();
        var share = ButtonWithLabel("ShareButton", gameover.Transform, new Vector2(540f, 1200f), new Vector2(300f, 120f), "Share");
        fireworks.SetActive(false);
        gameover.SetActive(false);

        var leaderboard = Leaderboard(canvas);

        var motivation = UiFactory.Rect("MotivationWord", canvas, new Vector2(0f, 0f), Vector2.Zero, new Vector2(600f, 120f)).SceneObject;
        var motivationFollower = motivation.AddComponent<UITrackWorldObj>();
        var motivationText = Label("Text", motivation.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, "", 64);
        motivationText.SceneObject.SetActive(false);
        var ring = UiFactory.Rect("MinigameBallTiming", canvas, new Vector2(0f, 0f), Vector2.Zero, new Vector2(200f, 200f)).SceneObject;
        var ringFollower = ring.AddComponent<UITrackWorldObj>(t =>
        {
            t.targetStaticPos = true;
            t.updateUIPositionEveryFrame = true;
        });
        ring.AddComponent<Animator>(a => a.controller = OneState("BallTiming", "MinigameBallTimingAnim", 1f));
        var tapContainer = UiFactory.Rect("MinigameTapButton", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 160f), new Vector2(240f, 120f)).SceneObject;
        tapContainer.AddComponent<Image>(i => i.raycastTarget = false);
        var tapButton = tapContainer.AddComponent<Button>();
        tapContainer.AddComponent<Animator>(a => a.controller = OneState("TapButton", "TapButtonAnim", 1f, "TapButtonFadeAway"));
        tapContainer.SetActive(false);
        var tapHint = Label("MinigameTapButtonText", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 300f), "TAP!", 56).SceneObject;
        tapHint.SetActive(false);
        var helper = Label("HelperTapText", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 380f), "Tap when the ball touches the player", 40).SceneObject;
        helper.SetActive(false);

        var countdown = UiFactory.Stretched("Countdown", canvas).SceneObject;
        var countdownController = new AnimatorController("Countdown");
        var countdownLayer = countdownController.AddLayer("Base");
        countdownLayer.AddState("ReadyAnim", 1f);
        countdownLayer.AddState("GoAnim", 1f);
        var countdownAnimator = countdown.AddComponent<Animator>(a => a.controller = countdownController);
        Label("Text", countdown.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, "", 120);
        countdown.SetActive(false);

        var firstPop = PopController("FirstPop", 0.5f);
        var noDelayPop = PopController("NoDelayPop", 0f);
        var fastPop = PopController("FastPop", 0f);
        var playerPop = new SceneObject("PlayerSliderPop", canvas).AddComponent<Animator>(a => a.controller = firstPop);
        var ballPop = new SceneObject("BallSliderPop", canvas).AddComponent<Animator>(a => a.controller = firstPop);
        var teamsPop = new SceneObject("TeamsDropdownPop", canvas).AddComponent<Animator>(a => a.controller = firstPop);

        return new ScreensRig(play, tapButton, ballSkins, playersButton, leaderboardButton, share, u =>
        {
            u.minigameHomeScreenContainer = home;
            u.minigameHomeScreenTitle = title;
            u.titleSpriteFader = titleFader;
            u.choosePlayerPanel = choose;
            u.ballSkinButton = ballSkins;
            u.playersButton = playersButton;
            u.leaderboardButton = leaderboardButton;
            u.minigameScore = score;
            u.minigameBestScoreContainer = bestContainer;
            u.minigameBestScore = best;
            u.minigameGameoverPanel = gameover;
            u.minigameGameoverScoreValue = gameoverScore;
            u.minigameGameoverBestScoreValue = gameoverBest;
            u.minigameGameoverBestScoreFireworks = fireworks;
            u.leaderboard = leaderboard;
            u.motivationWord = motivationFollower;
            u.motivationWordText = motivationText;
            u.minigameBallTiming = ringFollower;
            u.minigameTapButtonContainer = tapContainer;
            u.minigameTapButtonText = tapHint;
            u.helperTapText = helper;
            u.countdownGroup = countdownAnimator;
            u.playerSliderAnimator = playerPop;
            u.ballSliderAnimator = ballPop;
            u.teamsDropdownAnimator = teamsPop;
            u.noDelayPopAnimation = noDelayPop;
            u.fastPopAnimation = fastPop;
        });
    }

    // The leaderboard panel: a vertical list whose rows show rank, portrait, name and score.
    private static SceneObject Leaderboard(Transform canvas)
    {
        var panel = UiFactory.Rect("Leaderboard", canvas, new Vector2(0.5f, 0.5f), new Vector2(0f, 100f), new Vector2(1000f, 1300f)).SceneObject;
        var content = UiFactory.Rect("Content", panel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var row = SceneObject.CreateTemplate("LeaderboardSlot", canvas.SceneObject.Runtime);
        row.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(960f, 80f));
        var background = new SceneObject("Background", row.Transform).AddComponent<Image>(i => i.raycastTarget = false);
        var rank = RowText(row, "Rank", "1.");
        var name = RowText(row, "Name", "");
        var score = RowText(row, "Score", "0");
        var portrait = new SceneObject("PlayerImage", row.Transform).AddComponent<Image>(i => i.raycastTarget = false);
        var spinner = new SceneObject("DownloadIcon", row.Transform).AddComponent<Image>(i => i.raycastTarget = false);
        var slot = row.AddComponent<Plax_LeaderboardSlot>(s =>
        {
            s.name = name;
            s.score = score;
            s.position = rank;
            s.background = background;
            s.playerImage = portrait;
            s.downloadIcon = spinner;
            s.playerTextColor = new Color(1f, 0.8f, 0f);
            s.otherTextColor = Color.White;
        });
        panel.AddComponent<Plax_Leaderboard>(l =>
        {
            l.kineticObject = content;
            l.isVertical = true;
            l.speed = new Vector2(0f, 1920f);
            l.defaultLeaderboardSlot = slot;
        });
        panel.SetActive(false);
        return panel;
    }

    private static Text RowText(SceneObject row, string name, string text) =>
        new SceneObject(name, row.Transform).AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = 36;
            t.raycastTarget = false;
        });

    private static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, string text, int fontSize) =>
        UiFactory.Rect(name, parent, anchor, position, new Vector2(900f, fontSize * 1.5f)).SceneObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.raycastTarget = false;
        });

    private static Button ButtonWithLabel(string name, Transform parent, Vector2 at, Vector2 size, string label)
    {
        var rect = UiFactory.Rect(name, parent, Vector2.Zero, at, size);
        rect.SceneObject.AddComponent<Image>(i => i.color = new Color(0.1f, 0.2f, 0.5f));
        Label("Label", rect, new Vector2(0.5f, 0.5f), Vector2.Zero, label, 40);
        return rect.SceneObject.AddComponent<Button>();
    }

    private static AnimatorController OneState(string name, string state, float length, string? boolParameter = null)
    {
        var controller = new AnimatorController(name);
        if (boolParameter is not null) controller.AddParameter(boolParameter, AnimatorParameterType.Bool);
        controller.AddLayer("Base").AddState(state, length);
        return controller;
    }

    // A pop-in that waits before it shows.
    private static AnimatorController PopController(string name, float delay)
    {
        var controller = new AnimatorController(name);
        var layer = controller.AddLayer("Base");
        layer.AddState("Pop", Math.Max(delay, 0.01f) + 0.3f);
        return controller;
    }
}
