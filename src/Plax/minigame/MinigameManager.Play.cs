using System.Collections;
using System.Globalization;
using System.Numerics;
using Plax.Engine.Audio;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Engine.Physics;
using Plax.Engine.Rendering;
using Plax.Experiences.RealSize;
using Plax.Services.Backend;
using Plax.Services.Content;
using Plax.Shell;
using AnimatorController = Plax.Engine.Animation.AnimatorController;

namespace Plax.Minigame;

/// <summary>
/// Minigame play control: the player's set-up, the game's start with the controller swap, game over
/// with the physics ball, the submission and the stored results.
/// </summary>
public partial class MinigameManager
{
    private const float _INSTANTIATED_BALL_FADE_SPEED = 3f;
    private const int _MINIGAME_TAP_TEXT_HELPS = 3;
    private const string _STARTING_MINIGAME_PARAMETER = "StartingMinigame";
    private const string _LOSE_BALL_TRIGGER = "LoseBall";
    private const string _OPACITY_PROPERTY = "_Opacity";

    public static event Action? EventMinigameStarted;
    public static event Action? EventMinigameGameover;

    /// <summary>The controller, set when it is created and never cleared.</summary>
    public static MinigameManager? Instance;

    /// <summary>The physics ball: a body and, on or under it, a mesh renderer.</summary>
    public SceneObject? ballTemplate;
    public AnimatorController? minigameAnimatorController;
    public AudioSource? sceneAudio;
    public AudioClip? failedTapAudioClip;

    private MinigameUIManager? _minigameUIManager;
    private FullSizePlayer? _minigamePlayer;
    private MeshRenderer? _animationBall;
    private AudioSource? _animationBallAudioSource;
    private Engine.Animation.Animator? _minigameBallTimingAnimator;
    private Engine.Animation.Animator? _minigameTapButtonAnimator;
    private SceneObject? _instantiatedBall;
    private MeshRenderer? _instantiatedBallMeshRenderer;
    private float _animationBallVelocityMultiplier = 1f;
    private int _playsCount;
    private float _initSceneTime;
    private bool _gameIsRunning;
    private Routine? _fadeRoutine;

    public bool BeatBestScoreOnThisRun { get; set; }

    /// <summary>The placed figure the game plays with.</summary>
    public FullSizePlayer? MinigamePlayer => _minigamePlayer;

    /// <summary>The physics ball, made at the first frame.</summary>
    public SceneObject? InstantiatedBall => _instantiatedBall;

    /// <summary>Games started since the scene opened.</summary>
    public int PlaysCount => _playsCount;

    public bool GameIsRunning
    {
        get => _gameIsRunning;
        set
        {
            if (!_gameIsRunning && value) Score = 0;
            _gameIsRunning = value;
            if (value)
            {
                SetAnimationBall(true);
                SetPhysicsBall(false);
                PlayerStateMachine?.SetBool(_STARTING_MINIGAME_PARAMETER, false);
            }
            else
            {
                SetAnimationBall(false);
                SetPhysicsBall(true);
                ClearAnimatorTriggers();
            }
            _animatorSpeed = 1f;
        }
    }

    /// <summary>Makes the figure the game's player: its ball, its sound, the labels that follow the ball and the animation receiver.</summary>
    public void SetupMinigameForPlayer(FullSizePlayer player)
    {
        _minigamePlayer = player;
        foreach (var collider in player.SceneObject.GetComponents<Collider>()) collider.Enabled = false;
        _animationBall = player.animationBall?.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        _animationBallAudioSource = player.animationBall?.GetComponentInChildren<AudioSource>(includeInactive: true);
        if (_minigameUIManager is { } ui)
        {
            if (player.animationBall is { } ball)
            {
                ui.motivationWord?.SetTarget(ball.Transform);
                ui.minigameBallTiming?.SetTarget(ball.Transform);
            }
            _minigameBallTimingAnimator = ui.minigameBallTiming?.GetComponentInChildren<Engine.Animation.Animator>(includeInactive: true);
            _minigameTapButtonAnimator = ui.minigameTapButtonContainer?.GetComponent<Engine.Animation.Animator>();
        }
        var animatorObject = PlayerStateMachine?.SceneObject;
        if (animatorObject is not null && animatorObject.GetComponent<MinigameAnimationEvents>() is null)
            animatorObject.AddComponent<MinigameAnimationEvents>();
        if (_currentBallMaterial is not null) SetBallMaterial(_currentBallMaterial);
        Log.Message("MinigameManager.SetupMinigameForPlayer() sucessful: " + player.Name);
    }

    /// <summary>Starts a game: swaps the game's controller onto the player without a visible jump and leads it into the intro.</summary>
    public void StartMinigame()
    {
        if (_minigamePlayer is null || IsMissing(_minigamePlayer)) return;
        if (_minigamePlayer.touchCollider is { } collider) collider.Enabled = false;
        BeatBestScoreOnThisRun = false;
        var audio = _minigamePlayer.SceneObject.GetComponentInChildren<AudioSource>(includeInactive: true);
        var audioPlaying = audio?.IsPlaying ?? false;
        var audioTime = audio?.Time ?? 0f;
        if (PlayerStateMachine is { } stateMachine)
        {
            var state = stateMachine.GetCurrentStateInfo(0);
            stateMachine.controller = minigameAnimatorController;
            stateMachine.Rebind();
            if (!string.IsNullOrEmpty(state.Name) && stateMachine.HasState(0, state.Name)) stateMachine.Play(state.Name, 0, state.NormalizedTime);
        }
        if (audio is not null && audioPlaying)
        {
            audio.Enabled = true;
            audio.Play();
            audio.Time = audioTime;
        }
        PlayerStateMachine?.SetBool(_STARTING_MINIGAME_PARAMETER, true);
        _tapTextHelpsAvailable = _MINIGAME_TAP_TEXT_HELPS;
        _gameSessionTime = 0f;
        _timeToNextBallTouchEvent = 0f;
        _playsCount += 1;
        EventMinigameStarted?.Invoke();
    }

    public void HandleMinigameUIManager_EventPlayGamePressed() => StartMinigame();

    /// <summary>Game over: best score, lose animation, physics ball, submission and the stored results.</summary>
    public void StopMinigame()
    {
        if (PlayerData.MinigameBestScore < _score)
        {
            BeatBestScoreOnThisRun = true;
            PlayerData.MinigameBestScore = _score;
        }
        PlayLoseAnimation();
        GameIsRunning = false;
        _gameState = E_GAME_STATE.LOSE;
        debug_timeScale = 1f;
        _minigameBallTimingAnimator?.Play(_MINIGAME_BALL_TIMING_SPRITE_ANIM, 0, 1f);
        if (failedTapAudioClip is not null) PlaySceneSound(failedTapAudioClip);
        _nextBallTouchEvent = null;
        _lastAnimationPlayedIndex = 0;
        Log.Message("Submitting score");
        Plax_ServerManager.GetInstance()?.SubmitScore(_score);
        PlayerData.LastMinigameScore = _score;
        var id = _minigamePlayer?.GetId() ?? 0;
        PlayerData.SelectedPlayer = id.ToString(CultureInfo.InvariantCulture);
        var name = FindPlayerNameById(PlayerData.SelectedTeam, PlayerData.SelectedPlayer) ?? "";
        PlayerData.LastMinigamePlayerName = name;
        if (name.Length == 0)
            Log.Error("Couldn't find player's Name! _minigamePlayer: " + (_minigamePlayer?.Name ?? "") + " ID: " + id);
        EventMinigameGameover?.Invoke();
    }

    public void LoseGame() => StopMinigame();

    public void PlayLoseAnimation() => PlayerStateMachine?.SetTrigger(_LOSE_BALL_TRIGGER);

    /// <summary>The "real_name" of the club team's real-size player whose id reads as <paramref name="id"/>; none when there is none.</summary>
    public string? FindPlayerNameById(string team, string id)
    {
        var players = DynamicDataSetLoader.Instance?.DecryptedJson["teams"][team]["real_size"] ?? JNode.Absent;
        for (var i = 0; i < players.Count; i++)
            if (players[i]["id"].ToJson().Replace("\"", "") == id) return players[i]["real_name"].Value;
        Log.Message("No player found on team " + team + " with id " + id);
        return null;
    }

    /// <summary>Shows or hides the animated ball.</summary>
    public void SetAnimationBall(bool value)
    {
        if (!IsMissing(_animationBall)) _animationBall!.Enabled = value;
    }

    /// <summary>
    /// Hands the ball over to physics (true) or takes it back (false). True: the physics ball takes the
    /// animated ball's pose, velocities and material, shows at full opacity and fades out over about a
    /// third of a second. False: any fade stops and the ball goes away with its opacity back at full.
    /// </summary>
    public void SetPhysicsBall(bool enabled)
    {
        EnsurePhysicsBall();
        StopRoutine(_fadeRoutine);
        _fadeRoutine = null;
        var ball = _instantiatedBall!;
        if (!enabled)
        {
            ball.SetActive(false);
            SetBallOpacity(1f);
            return;
        }
        if (!IsMissing(_animationBall))
        {
            var source = _animationBall!.Transform;
            ball.Transform.SetParent(source, keepWorldPose: false);
            ball.Transform.LocalPosition = Vector3.Zero;
            ball.Transform.LocalRotation = Quaternion.Identity;
            ball.Transform.LocalScale = Vector3.One;
            ball.Transform.SetParent(null, keepWorldPose: true);
            if (_instantiatedBallMeshRenderer is { } renderer) renderer.sharedMaterial = _animationBall.sharedMaterial;
        }
        if (ball.GetComponentInChildren<Rigidbody>(includeInactive: true) is { } body)
        {
            body.velocity = _animationBallVelocity * _animationBallVelocityMultiplier;
            body.angularVelocity = _animationBallAngularVelocity * _animationBallVelocityMultiplier;
        }
        SetBallOpacity(1f);
        ball.SetActive(true);
        _fadeRoutine = StartRoutine(FadeInstantiatedBall());
    }

    /// <summary>Counts the physics ball's opacity down from full, then hides it and puts the opacity back.</summary>
    public IEnumerator FadeInstantiatedBall()
    {
        var o = 1f;
        while (true)
        {
            if (o <= 0f)
            {
                _instantiatedBall?.SetActive(false);
                SetBallOpacity(1f);
                _fadeRoutine = null;
                yield break;
            }
            o -= Runtime.Time.DeltaTime * _INSTANTIATED_BALL_FADE_SPEED;
            SetBallOpacity(Math.Max(0f, o));
            yield return null;
        }
    }

    /// <summary>Creates a further physics ball at the animated ball's pose with its velocities and material; it is never removed.</summary>
    public void InstantiatePhysicsBall()
    {
        if (ballTemplate is null || IsMissing(_animationBall)) return;
        var source = _animationBall!.Transform;
        var ball = Runtime.Instantiate(ballTemplate, source.Position, source.Rotation);
        ball.SetActive(SceneObject.ActiveInHierarchy);
        if (ball.GetComponentInChildren<Rigidbody>(includeInactive: true) is { } body)
        {
            body.velocity = _animationBallVelocity * _animationBallVelocityMultiplier;
            body.angularVelocity = _animationBallAngularVelocity * _animationBallVelocityMultiplier;
        }
        if (ball.GetComponentInChildren<MeshRenderer>(includeInactive: true) is { } renderer) renderer.sharedMaterial = _animationBall.sharedMaterial;
    }

    public void PlaySceneSound(AudioClip clip)
    {
        if (IsMissing(sceneAudio)) return;
        sceneAudio!.clip = clip;
        sceneAudio.Play();
    }

    private void EnsurePhysicsBall()
    {
        if (_instantiatedBall is not null && !_instantiatedBall.IsGone) return;
        _instantiatedBall = ballTemplate is null ? new SceneObject("PhysicsBall") : Runtime.Instantiate(ballTemplate);
        _instantiatedBall.SetActive(false);
        _instantiatedBallMeshRenderer = _instantiatedBall.GetComponentInChildren<MeshRenderer>(includeInactive: true);
    }

    private void SetBallOpacity(float value) => _instantiatedBallMeshRenderer?.sharedMaterial?.SetFloat(_OPACITY_PROPERTY, value);
}
