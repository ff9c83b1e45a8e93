using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Audio;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Physics;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Experiences.RealSize;
using Plax.Minigame;
using Plax.Scenes;
using Plax.Tests.TestSupport;
using Transform = Plax.Engine.Core.Transform;

namespace Plax.Tests.Minigame;

/// <summary>
/// A minigame without content: the camera 1.5 m up looking along +Z, the controller and its screens on
/// one object (the timing ring, the tap button and its hint, the back button, the game-over panel and the
/// best-score label), and a figure built in code whose model carries the player's state machine and the
/// animated ball. Frames advance by the given seconds.
/// </summary>
public abstract class MinigameTest : ModuleTest
{
    protected MinigameTest()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0f, 1.5f, 0f);
        camera.AddComponent<Camera>();
    }

    protected MinigameManager Manager { get; private set; } = null!;

    protected MinigameUIManager Ui { get; private set; } = null!;

    protected FullSizePlayer Player { get; private set; } = null!;

    protected MinigameAnimations.Set Animations { get; private set; } = null!;

    protected Animator StateMachine => Player.animator!;

    protected MeshRenderer AnimationBall { get; private set; } = null!;

    protected Material BallMaterial { get; private set; } = null!;

    /// <summary>Builds the controller with the given loops (the sample ones by default) and its screens.</summary>
    protected void AddManager(float loopLength = MinigameAnimations.LoopLength, float[]? touchTimes = null, Action<MinigameManager>? configure = null)
    {
        Animations = MinigameAnimations.Create(loopLength, touchTimes);
        using var hooks = Runtime.DeferHooks();
        var root = new SceneObject("Minigame");
        var ring = new SceneObject("BallTiming", root.Transform);
        ring.AddComponent<Animator>(a => a.controller = OneState("Ring", "MinigameBallTimingAnim"));
        var tapButton = new SceneObject("TapButton", root.Transform);
        tapButton.AddComponent<Animator>(a => a.controller = OneState("TapButton", "TapButtonAnim", "TapButtonFadeAway"));
        var tapHint = new SceneObject("TapHint", root.Transform);
        var back = new SceneObject("BackButton", root.Transform);
        back.SetActive(false);
        var gameover = new SceneObject("GameoverPanel", root.Transform);
        gameover.SetActive(false);
        var bestScore = new SceneObject("BestScore", root.Transform).AddComponent<Text>();
        var ballTemplate = SceneObject.CreateTemplate("PhysicsBall");
        ballTemplate.AddComponent<Rigidbody>();
        ballTemplate.AddComponent<MeshRenderer>();
        Ui = root.AddComponent<MinigameUIManager>(u =>
        {
            u.minigameBallTiming = ring.AddComponent<UITrackWorldObj>();
            u.minigameTapButtonContainer = tapButton;
            u.minigameTapButtonText = tapHint;
            u.backButton = back;
            u.minigameGameoverPanel = gameover;
            u.minigameBestScore = bestScore;
        });
        Manager = root.AddComponent<MinigameManager>(m =>
        {
            m.footAnimationClip = Animations.Foot;
            m.kneeAnimationClip = Animations.Knee;
            m.headAnimationClip = Animations.Head;
            m.minigameAnimatorController = Animations.Controller;
            m.ballTemplate = ballTemplate;
            configure?.Invoke(m);
        });
    }

    /// <summary>Creates a figure as a download would: its model runs an idle state machine, its ball has a material with "_Opacity".</summary>
    protected FullSizePlayer AddPlayer(string name = "Player")
    {
        using var hooks = Runtime.DeferHooks();
        var root = new SceneObject(name);
        root.AddComponent<BoxCollider>();
        var model = new SceneObject("Model", root.Transform);
        var idle = OneState("PlayerIdle", "Idle");
        var animator = model.AddComponent<Animator>(a => a.controller = idle);
        var ball = new SceneObject(MinigameAnimations.BallPath, model.Transform);
        BallMaterial = new Material("BallSkin");
        BallMaterial.SetFloat("_Opacity", 1f);
        AnimationBall = ball.AddComponent<MeshRenderer>(r => r.sharedMaterial = BallMaterial);
        ball.AddComponent<AudioSource>(s => s.playOnAwake = false);
        var tapCollider = new SceneObject("TapCollider", root.Transform).AddComponent<BoxCollider>();
        Player = root.AddComponent<FullSizePlayer>(p =>
        {
            p.animator = animator;
            p.animationBall = ball;
            p.touchCollider = tapCollider;
        });
        Player.SetPlayerIndex(0);
        return Player;
    }

    /// <summary>A controller of one looping state per name; a further name is a bool parameter.</summary>
    protected static AnimatorController OneState(string name, string state, string? boolParameter = null)
    {
        var c = new AnimatorController(name);
        if (boolParameter is not null) c.AddParameter(boolParameter, AnimatorParameterType.Bool);
        c.AddLayer("Base").AddState(state, new AnimationClip(state, 1f, loop: true));
        return c;
    }

    protected void Frame(float dt) => Runtime.Step(dt);

    /// <summary>Advances the player's state machine by about this many clip seconds.</summary>
    protected void Advance(float clipSeconds) => Frame(clipSeconds / Manager.AnimatorSpeed);

    /// <summary>A first finger touching down in a frame of <paramref name="dt"/> seconds.</summary>
    protected void Tap(float dt = 0f)
    {
        Runtime.Service<TouchScreen>().Report(0, TouchPhase.Began, new Vector2(540f, 960f));
        Runtime.Step(dt);
    }

    /// <summary>Starts a game and runs the frame in which the player enters the intro.</summary>
    protected void StartGame()
    {
        Frame(0f);
        Manager.StartMinigame();
        Frame(0f);
    }

    /// <summary>
    /// In a loop of 1 s with touches at 0 and 0.5 (<c>AddManager(1f, [0f, 0.5f])</c>), taps every touch of the
    /// foot loop in time: at 0, 0.5 and the closing one at 0.95. The score is then 3.
    /// </summary>
    protected void HitEveryTouchOfTheFootLoop()
    {
        PlayAt("Foot_Loop", 0f);
        Tap();
        Advance(0.5f);
        Tap();
        Advance(0.45f);
        Tap();
    }

    /// <summary>Puts the player's state machine into <paramref name="state"/> at <paramref name="clipTime"/> clip seconds, in a frame of no time.</summary>
    protected void PlayAt(string state, float clipTime)
    {
        var length = StateMachine.controller!.Layers[0].FindState(state)!.Length;
        StateMachine.Play(state, 0, clipTime / length);
        Frame(0f);
    }

    protected static Transform? Missing => null;
}
