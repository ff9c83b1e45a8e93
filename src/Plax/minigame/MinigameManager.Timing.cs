/*
 * Runs the ball-juggling game in clip time. When the player's animator enters a state, the clip is
 * turned into a list of expected touches, each with a time and a sampled ball position, and a
 * random next loop is triggered. ProcessMinigameLogic then compares the animator's clip time with
 * the first touch not hit yet, once per frame: a tap inside the window scores, a wrong tap or an
 * overdue touch stops the game. The touch list, the current clip and the cached time to the next
 * touch are shared by these steps, so the clip must be set before the list is built, and the list
 * before the cues are aimed.
 */
using System.Globalization;
using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Audio;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Experiences.RealSize;
using Plax.Experiences.Shared;

namespace Plax.Minigame;

/// <summary>
/// Ball-touch timing and scoring: the expected touches of the playing loop clip, the judging of taps,
/// the timing cues, the speed-up and the loss by a wrong or late tap.
/// </summary>
public partial class MinigameManager
{
    /// <summary>
    /// Half-width of the hit window in clip seconds, used on both sides: a tap must lie closer than
    /// this to its touch, and a touch overdue by more than this loses the game. Clip time runs with
    /// the animator's speed, so at speed 1.5 the 0.15 window lasts only 0.1 s of game time.
    /// </summary>
    private const float _HIT_BALL_TOUCH_THRESHOLD = 0.15f;
    /// <summary>
    /// Seconds of session time that must pass before the cues are driven.
    /// </summary>
    private const float _GAME_RUNNING_START_ANIMATIONS_THRESHOLD = 0.75f;
    /// <summary>
    /// Speed gained per second of play: 30 s of running animation add 0.3.
    /// </summary>
    private const float _ANIMATOR_SPEED_INCREMENT = 0.01f;
    /// <summary>
    /// Session seconds during which the tap button still animates towards each touch; from then on
    /// it is told to fade away.
    /// </summary>
    private const float _DELAY_TO_FADE_BALL_TAP_BUTTON = 10f;
    private const string _MINIGAME_BALL_TIMING_SPRITE_ANIM = "MinigameBallTimingAnim";
    private const string _MINIGAME_TAP_BUTTON_ANIM = "TapButtonAnim";
    private const string _TAP_BUTTON_FADE_AWAY = "TapButtonFadeAway";
    private const string _ANIMATION_FOOT_TRIGGER = "TriggerFootLoop";
    private const string _ANIMATION_KNEE_TRIGGER = "TriggerKneeLoop";
    private const string _ANIMATION_HEAD_TRIGGER = "TriggerHeadLoop";
    private const string _INTRO_STATE = "Minigame_Intro";
    private const string _IDLE_STATE = "Idle";
    private const string _FOOT_LOOP_STATE = "Foot_Loop";
    private const string _KNEE_LOOP_STATE = "Knee_Loop";
    private const string _HEAD_LOOP_STATE = "Head_Loop";

    /// <summary>The score changed: the new score.</summary>
    public static event Action<int>? EventMinigameScoreUpdated;

    /// <summary>A tap hit its touch.</summary>
    public static event Action? EventMinigameUserTapSuccessful;

    /// <summary>Declared for the screens' tap help; never raised.</summary>
#pragma warning disable CS0067
    public static event Action? EventMinigameShowTapHelpText;
#pragma warning restore CS0067

    public AnimationClip? footAnimationClip;
    public AnimationClip? kneeAnimationClip;
    public AnimationClip? headAnimationClip;
    public AudioClip[] footTouchAudioClips = [];
    public AudioClip[] kneeTouchAudioClips = [];
    public AudioClip[] headTouchAudioClips = [];
    public ParticleSystem? ballHitFx;
    public bool canRepeatAnimations;
    /// <summary>
    /// Applied to the engine's time scale in each late step. State changes overwrite it, so a value
    /// set by hand lasts only until the next one.
    /// </summary>
    public float debug_timeScale = 1f;
    public float debug_timeScale_duringGameplay = 1f;
    /// <summary>
    /// Turns off the loss by an overdue touch and lets the animation's own touch events score. A
    /// tap at the wrong time still ends a running game.
    /// </summary>
    public bool debug_keepAnimationRunningWithoutUserTouching;
    public TextLabel? debug_generalText;
    public TextLabel? debug_timeToNextTouchText;
    public TextLabel? debug_touchesInARowText;
    /// <summary>
    /// Touches of the current clip in playing order, the closing touch last. The search for the
    /// next touch takes the first one not hit, so the order matters.
    /// </summary>
    public List<BallTouchEvent> animationBallTouchEvents = new();

    /// <summary>
    /// Its length turns the animator's normalized time into clip seconds, so it must match the
    /// state being played.
    /// </summary>
    private AnimationClip? _currentClipPlaying;
    private float _currentAnimationTime;
    /// <summary>
    /// Clip seconds until the touch aimed at; negative once the touch has passed.
    /// </summary>
    private float _timeToNextBallTouchEvent;
    private BallTouchEvent? _nextBallTouchEvent;
    /// <summary>
    /// 0 is foot, 1 knee and 2 head, as in the trigger switch.
    /// </summary>
    private int _lastAnimationPlayedIndex;
    private float _animatorSpeed = 1f;
    private float _gameSessionTime;
    private E_GAME_STATE _gameState = E_GAME_STATE.STOPPED;
    private int _score;
    private int _tapTextHelpsAvailable = _MINIGAME_TAP_TEXT_HELPS;
    private Vector3 _animationBallVelocity;
    private Vector3 _animationBallAngularVelocity;
    private Vector3 _lastAnimationBallPos;
    private Vector3 _lastAnimationBallRot;

    /// <summary>
    /// The event is raised on every assignment, even of an equal value, which is how the reset to 0
    /// at the intro reaches the listeners.
    /// </summary>
    public int Score
    {
        get => _score;
        set
        {
            _score = value;
            EventMinigameScoreUpdated?.Invoke(value);
        }
    }

    /// <summary>
    /// The setter also picks the time scale. Code that writes _gameState directly has to set
    /// debug_timeScale itself, as the state-entered handler does.
    /// </summary>
    public E_GAME_STATE GameState
    {
        get => _gameState;
        set
        {
            _gameState = value;
            debug_timeScale = value == E_GAME_STATE.RUNNING ? debug_timeScale_duringGameplay : 1f;
        }
    }

    /// <summary>The touch the cues aim at; none after game over.</summary>
    public BallTouchEvent? NextBallTouchEvent => _nextBallTouchEvent;

    /// <summary>The clip whose touches are in the list.</summary>
    public AnimationClip? CurrentClipPlaying => _currentClipPlaying;

    /// <summary>The playback speed of the player's state machine during a game.</summary>
    public float AnimatorSpeed => _animatorSpeed;

    /// <summary>The animated ball's velocity and Euler-angle rate of the last frame of a game.</summary>
    public Vector3 AnimationBallVelocity => _animationBallVelocity;

    public Vector3 AnimationBallAngularVelocity => _animationBallAngularVelocity;

    /// <summary>
    /// The player's own animator field comes first, PlayerAnimator is the fallback; null without a
    /// player, which callers treat as nothing to drive.
    /// </summary>
    private Animator? PlayerStateMachine => _minigamePlayer is null ? null : _minigamePlayer.animator ?? _minigamePlayer.PlayerAnimator;

    /// <summary>
    /// Moves the game along as the animator changes state. The intro resets the score and starts
    /// the game, idle marks it stopped, and any other state entered during a game is treated as a
    /// loop whose touches are loaded.
    /// </summary>
    public void HandleAnimationEventStateEntered(Animator stateMachine, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (_minigamePlayer is null || IsMissing(_minigamePlayer)) return;
        // Set before anything else, because the touch times and GetCurrentAnimationTime depend on
        // this clip.
        _currentClipPlaying = GetCurrentAnimationClipPlaying(stateMachine, stateInfo, layerIndex);
        Log.Message("_currentClipPlaying: " + (_currentClipPlaying?.Name ?? ""));
        if (stateInfo.IsName(_INTRO_STATE))
        {
            Score = 0;
            GameIsRunning = true;
            _gameState = E_GAME_STATE.INTRO;
            debug_timeScale = 1f;
            animationBallTouchEvents.Clear();
            // The intro leads into the juggling, so its only touch is placed where the ball is at
            // the start of the foot loop. The pose must be sampled before AnimationBallPosition is
            // read on the next line.
            if (footAnimationClip is not null) SamplePlayerAnimator(footAnimationClip, 0f);
            animationBallTouchEvents.Add(new BallTouchEvent(0, _currentClipPlaying?.Length ?? 0f, AnimationBallPosition, false));
            AimAtNextTouch();
            // The touch collider stays off from the intro until the idle state turns it on again.
            if (_minigamePlayer.touchCollider is { } collider) collider.Enabled = false;
        }
        else if (stateInfo.IsName(_IDLE_STATE))
        {
            if (_minigamePlayer.touchCollider is { } collider) collider.Enabled = true;
            _gameState = E_GAME_STATE.STOPPED;
            debug_timeScale = 1f;
        }
        else if (_gameIsRunning)
        {
            // The order counts: the touches of the loop just entered are stored first, then the
            // trigger for the loop after it is set.
            if (_currentClipPlaying is not null) SaveAnimationClipBallTouchEvents(_currentClipPlaying);
            TriggerNewRandomAnimationLoop();
            debug_timeScale = debug_timeScale_duringGameplay;
            _gameState = E_GAME_STATE.RUNNING;
        }
    }

    /// <summary>
    /// For the three loops the assigned clip is returned, so events and length come from that
    /// asset. Other states give the first clip playing on layer 0, or null when there is none.
    /// </summary>
    public AnimationClip? GetCurrentAnimationClipPlaying(Animator stateMachine, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (stateInfo.IsName(_FOOT_LOOP_STATE)) return footAnimationClip;
        if (stateInfo.IsName(_KNEE_LOOP_STATE)) return kneeAnimationClip;
        if (stateInfo.IsName(_HEAD_LOOP_STATE)) return headAnimationClip;
        var clips = stateMachine.GetCurrentAnimatorClipInfo(0);
        return clips.Count > 0 ? clips[0].Clip : null;
    }

    /// <summary>Rebuilds the touch list from a loop clip: one touch per animation event and the closing touch at the clip's end.</summary>
    public void SaveAnimationClipBallTouchEvents(AnimationClip clip)
    {
        Log.Message("SaveAnimationClipBallTouchEvents: " + (_currentClipPlaying?.Name ?? ""));
        // The loop's first touch is the previous loop's closing touch: a hit there carries over.
        var carried = animationBallTouchEvents.Count > 0 && animationBallTouchEvents[^1].userHitTouch;
        animationBallTouchEvents.Clear();
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            // The ball's position can only be read from a posed figure, so the clip is sampled at
            // each event time before the touch is stored. With events at 0 and 0.8 in a 1.6 s clip
            // the list becomes 0, 0.8 and the closing touch at 1.6, with indexes 0, 1 and 2.
            SamplePlayerAnimator(clip, events[i].Time);
            animationBallTouchEvents.Add(new BallTouchEvent(i, events[i].Time, AnimationBallPosition, i == 0 && carried));
        }
        // The closing touch takes the ball position of this clip's first event, since the next
        // loop has not been chosen yet.
        SamplePlayerAnimator(clip, events.Count > 0 ? events[0].Time : 0f);
        animationBallTouchEvents.Add(new BallTouchEvent(events.Count, clip.Length, AnimationBallPosition, false));
        AimAtNextTouch();
        _minigameBallTimingAnimator?.Play(_MINIGAME_BALL_TIMING_SPRITE_ANIM, 0, 1f);
    }

    /// <summary>Poses the player's animated object as the clip does at <paramref name="time"/>; its state machine overwrites the pose on its next evaluation.</summary>
    public void SamplePlayerAnimator(AnimationClip clip, float time)
    {
        if (PlayerStateMachine is { } stateMachine) clip.SampleAnimation(stateMachine.SceneObject, time);
    }

    /// <summary>Sets the trigger of a random loop, never the last one unless repeats are allowed.</summary>
    public void TriggerNewRandomAnimationLoop()
    {
        int k;
        // The upper bound is exclusive, so k is 0, 1 or 2. With repeats off and 1 played last, a
        // drawn 1 is drawn again until 0 or 2 comes up.
        do k = Runtime.Random.Range(0, 3);
        while (!canRepeatAnimations && k == _lastAnimationPlayedIndex);
        _lastAnimationPlayedIndex = k;
        PlayerStateMachine?.SetTrigger(k switch
        {
            0 => _ANIMATION_FOOT_TRIGGER,
            1 => _ANIMATION_KNEE_TRIGGER,
            _ => _ANIMATION_HEAD_TRIGGER,
        });
        _nextBallTouchEvent = GetNextBallTouchEventNotHitByUser();
    }

    /// <summary>
    /// A loop's trigger is set while the loop before it is starting, so it can still be pending
    /// when play breaks off. Resetting all three keeps a leftover from starting a loop later.
    /// </summary>
    public void ClearAnimatorTriggers()
    {
        if (PlayerStateMachine is not { } stateMachine) return;
        stateMachine.ResetTrigger(_ANIMATION_FOOT_TRIGGER);
        stateMachine.ResetTrigger(_ANIMATION_KNEE_TRIGGER);
        stateMachine.ResetTrigger(_ANIMATION_HEAD_TRIGGER);
    }

    /// <summary>The per-frame step of a game, run late in the frame.</summary>
    public void ProcessMinigameLogic()
    {
        // Runs even without a game, so the scale returns to normal after one. Negative values are
        // clamped to 0.
        Runtime.Time.TimeScale = Math.Clamp(debug_timeScale, 0f, float.MaxValue);
        if (!_gameIsRunning) return;
        var dt = Runtime.Time.DeltaTime;
        if (PlayerStateMachine is { } stateMachine)
        {
            if (_touchPhase == E_TOUCH_PHASE.BEGAN)
            {
                // A disabled animator means the intro is paused with the ball on the foot. This
                // tap only resumes it: it is not judged, and the return keeps it from counting as
                // a miss.
                if (!stateMachine.Enabled)
                {
                    stateMachine.Enabled = true;
                    _minigameUIManager?.PlayGoAnim();
                    return;
                }
                if (UserHitBallTouchEvent())
                {
                    UserHitTouchSuccessfullyActions();
                }
                else if (_gameState == E_GAME_STATE.RUNNING)
                {
                    var d = MathF.Abs(GetCurrentAnimationTime() - (GetNextBallTouchEventNotHitByUser()?.time ?? 0f));
                    Log.Message("LOST GAME! User Tap in wrong time!: " + Text(d));
                    SetText(debug_generalText, "LOST GAME! User Tap in wrong time!\ntimeDiff: " + Text(d));
                    StopMinigame();
                }
            }
            if (stateMachine.Enabled)
            {
                // Counted only while the animator runs, so waiting in the intro pause does not use
                // up the cue delays.
                _gameSessionTime += dt;
                _currentAnimationTime = GetCurrentAnimationTime();
                if (_nextBallTouchEvent is not null && _gameSessionTime > _GAME_RUNNING_START_ANIMATIONS_THRESHOLD)
                    DriveTimingCues();
                _animatorSpeed += dt * _ANIMATOR_SPEED_INCREMENT;
                stateMachine.speed = _animatorSpeed;
            }
            else
            {
                _minigameUIManager?.minigameTapButtonText?.SetActive(true);
            }
        }
        CalculateAnimationBallVelocity();
        // The running flag is read again because a wrong tap may already have called StopMinigame
        // in this same step.
        if (!debug_keepAnimationRunningWithoutUserTouching && _gameIsRunning && _timeToNextBallTouchEvent < -_HIT_BALL_TOUCH_THRESHOLD)
        {
            var d = MathF.Abs(_timeToNextBallTouchEvent);
            Log.Message("LOST GAME! User Tap in wrong time!: " + Text(d));
            SetText(debug_generalText, "LOST GAME! Ball passed threshold tap time!\ntimeDiff: " + Text(d));
            StopMinigame();
        }
    }

    /// <summary>
    /// Refreshes the time to the next touch, which the overdue check reads afterwards, and poses
    /// the cue animations from it instead of letting them play freely, so they follow the
    /// animator's changing speed.
    /// </summary>
    private void DriveTimingCues()
    {
        var t = (GetNextBallTouchEventNotHitByUser()?.time ?? 0f) - _currentAnimationTime;
        _timeToNextBallTouchEvent = t;
        SetText(debug_timeToNextTouchText, "Time to next touch: " + Text(t));
        // The timing cue covers the last half clip second: t = 0.5 gives its start, t = 0.25 its
        // middle and t = 0 its end. The tap button below uses 1 - t and so spans a whole second.
        _minigameBallTimingAnimator?.Play(_MINIGAME_BALL_TIMING_SPRITE_ANIM, 0, 1f - 2f * t);
        if (_minigameTapButtonAnimator is { } tapButton)
        {
            if (_gameSessionTime < _DELAY_TO_FADE_BALL_TAP_BUTTON)
            {
                tapButton.SetBool(_TAP_BUTTON_FADE_AWAY, false);
                tapButton.Play(_MINIGAME_TAP_BUTTON_ANIM, 0, 1f - t);
            }
            else
            {
                tapButton.SetBool(_TAP_BUTTON_FADE_AWAY, true);
            }
        }
        // The text shows from 0.15 before the touch to 0.05 after it, so it goes out before the
        // late side of the hit window closes.
        _minigameUIManager?.minigameTapButtonText?.SetActive(t > -0.05f && t <= _HIT_BALL_TOUCH_THRESHOLD);
    }

    /// <summary>
    /// Judges a tap against the next touch not hit yet. When every touch is hit there is nothing to tap:
    /// the tap is a miss and the hit flags stay as they are, so a touch never scores twice.
    /// </summary>
    public bool UserHitBallTouchEvent()
    {
        var next = GetNextBallTouchEventNotHitByUser();
        if (next is null) return false;
        var a = GetCurrentAnimationTime();
        // Measured to the first touch not hit, not to the nearest one. For a touch at 0.8, a tap
        // at 0.7 is 0.1 off and hits; a tap at 0.6 is 0.2 off and misses.
        var d = MathF.Abs(a - next.time);
        Log.Message("closest: " + Text(next.time) + " animationTime: " + Text(a) + " timeDifference: " + Text(d));
        // Reached when all touches are hit and the search fell back to the last one. In a running
        // game the caller then treats the tap as a loss.
        if (next.userHitTouch) return false;
        next.userHitTouch = d < _HIT_BALL_TOUCH_THRESHOLD;
        return next.userHitTouch;
    }

    /// <summary>
    /// After a tap this must run once the touch is marked as hit, so that the search below finds
    /// the following touch.
    /// </summary>
    public void UserHitTouchSuccessfullyActions()
    {
        Score = _score + 1;
        var next = GetNextBallTouchEventNotHitByUser();
        SetText(debug_generalText, "Hit Ball!\ntimeDiff: " + Text(MathF.Abs(GetCurrentAnimationTime() - (next?.time ?? 0f))));
        SetText(debug_touchesInARowText, _score.ToString(CultureInfo.InvariantCulture));
        _nextBallTouchEvent = next;
        _tapTextHelpsAvailable -= 1;
        if (next is not null) _minigameUIManager?.minigameBallTiming?.SetTarget(next.ballPosition);
        // Replaces the time of the touch just hit. Early in a session the cues do not refresh it
        // yet, and the overdue check would go on using the old value.
        _timeToNextBallTouchEvent = (next?.time ?? 0f) - _currentAnimationTime;
        EventMinigameUserTapSuccessful?.Invoke();
    }

    /// <summary>The first touch not hit yet; the last touch when all are hit; none for an empty list.</summary>
    public BallTouchEvent? GetNextBallTouchEventNotHitByUser() =>
        animationBallTouchEvents.FirstOrDefault(e => !e.userHitTouch) ?? animationBallTouchEvents.LastOrDefault();

    /// <summary>The clip time of the player's current state, in clip seconds; −1 without a state machine.</summary>
    public float GetCurrentAnimationTime()
    {
        if (PlayerStateMachine is not { } stateMachine) return -1f;
        // Normalized time 0.25 of a 1.6 s clip gives 0.4. Without a clip the result is 0.
        return stateMachine.GetCurrentStateInfo(0).NormalizedTime * (_currentClipPlaying?.Length ?? 0f);
    }

    /// <summary>The animated ball's velocity and Euler-angle rate since the last frame; a frame of no time changes nothing.</summary>
    public void CalculateAnimationBallVelocity()
    {
        if (IsMissing(_animationBall)) return;
        var dt = Runtime.Time.DeltaTime;
        // With a time scale of 0 the division would give infinite or undefined values. The stored
        // position is also kept, so the next moving frame measures from it.
        if (dt <= 0f) return;
        var transform = _animationBall!.Transform;
        var position = transform.Position;
        var euler = transform.EulerAngles;
        _animationBallVelocity = (position - _lastAnimationBallPos) / dt;
        _animationBallAngularVelocity = (euler - _lastAnimationBallRot) / dt;
        _lastAnimationBallPos = position;
        _lastAnimationBallRot = euler;
    }

    /// <summary>
    /// Called by the animation at ball contact, whether or not the user tapped. An unknown touch
    /// type is logged and plays no sound, but the sparks still appear.
    /// </summary>
    public void HandleEventAnimationBallTouchEvent(int touchType)
    {
        if (_minigamePlayer is null || IsMissing(_minigamePlayer)) return;
        switch (touchType)
        {
            case 2: PlayHeadTouchSound(); break;
            case 1: PlayKneeTouchSound(); break;
            case 0: PlayFootTouchSound(); break;
            default: Log.Error("touchType " + touchType + " not defined!"); break;
        }
        PlayBallHitFx(AnimationBallPosition);
        if (debug_keepAnimationRunningWithoutUserTouching) UserHitTouchSuccessfullyActions();
    }

    /// <summary>
    /// Freezes the intro by disabling the animator; the next tap in ProcessMinigameLogic enables it
    /// again and plays the go countdown.
    /// </summary>
    public void HandleEventIntroAnimationBallOnFoot()
    {
        if (_minigamePlayer is null || IsMissing(_minigamePlayer)) return;
        Log.Message("HandleEventIntroAnimationBallOnFoot()");
        if (PlayerStateMachine is { } stateMachine) stateMachine.Enabled = false;
    }

    public void PlayFootTouchSound() => PlayRandomTouchSound(footTouchAudioClips);

    public void PlayKneeTouchSound() => PlayRandomTouchSound(kneeTouchAudioClips);

    public void PlayHeadTouchSound() => PlayRandomTouchSound(headTouchAudioClips);

    // An empty set of sounds plays nothing.
    private void PlayRandomTouchSound(AudioClip[] clips)
    {
        if (clips.Length == 0) return;
        PlayBallTouchSound(clips[Runtime.Random.Range(0, clips.Length)]);
    }

    /// <summary>
    /// All touch sounds share the ball's one audio source, so a new sound takes the place of the
    /// one before.
    /// </summary>
    public void PlayBallTouchSound(AudioClip clip)
    {
        if (IsMissing(_animationBallAudioSource)) return;
        _animationBallAudioSource!.clip = clip;
        _animationBallAudioSource.Play();
    }

    /// <summary>Plays the hit sparks at <paramref name="position"/>; without a spark effect nothing plays.</summary>
    public void PlayBallHitFx(Vector3 position)
    {
        if (IsMissing(ballHitFx)) return;
        ballHitFx!.Transform.Position = position;
        ballHitFx.Play(true);
    }

    /// <summary>
    /// Reads the ball as it is posed now, so a caller that wants another moment of a clip must
    /// sample it first. Without a ball it gives the zero vector.
    /// </summary>
    private Vector3 AnimationBallPosition => IsMissing(_animationBall) ? Vector3.Zero : _animationBall!.Transform.Position;

    /// <summary>
    /// Needs a filled touch list. The cue gets the position stored with the touch, so it stays in
    /// place while the animated ball moves.
    /// </summary>
    private void AimAtNextTouch()
    {
        _nextBallTouchEvent = GetNextBallTouchEventNotHitByUser();
        if (_nextBallTouchEvent is not null) _minigameUIManager?.minigameBallTiming?.SetTarget(_nextBallTouchEvent.ballPosition);
    }

    /// <summary>
    /// Invariant culture keeps the decimal point the same on devices of any language.
    /// </summary>
    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static void SetText(TextLabel? label, string text)
    {
        if (!IsMissing(label)) label!.text = text;
    }
}
