using Plax.Engine.Audio;
using Plax.Engine.Core;
using Plax.Engine.Math;

namespace Plax.Minigame;

/// <summary>
/// The crowd sound of the minigame: silent at a game's start, louder in steps as the score passes 5,
/// 15, 25 and 35, fading out at game over; a goal cheer for every motivation word, louder with each.
/// </summary>
public class AudioCrowd : Behaviour
{
    private const float _BACKGROUND_VOLUME = 0.2f;
    private const int _GOAL_AUDIO_SCORE = 20;

    private readonly SortedDictionary<int, float> _SCORE_VOLUMES_DICTIONARY = new()
    {
        [5] = 0.2f,
        [15] = 0.4f,
        [25] = 0.7f,
        [35] = 1f,
    };

    public float fadeSpeed = 10f;
    public AudioSource? goalAudio;

    private AudioSource? _audioSource;
    private float _targetVolume;
    private int _motivationWordCount;

    /// <summary>The volume the crowd sound moves towards.</summary>
    public float TargetVolume => _targetVolume;

    protected override void OnCreate() => _audioSource = GetComponent<AudioSource>();

    protected override void OnEnable()
    {
        MinigameManager.EventMinigameStarted += HandleMinigameStarted;
        MinigameManager.EventMinigameScoreUpdated += HandleScoreUpdated;
        MinigameManager.EventMinigameGameover += HandleMinigameGameover;
        MinigameUIManager.EventShowingMotivationWord += HandleShowingMotivationWord;
    }

    protected override void OnDisable()
    {
        MinigameManager.EventMinigameStarted -= HandleMinigameStarted;
        MinigameManager.EventMinigameScoreUpdated -= HandleScoreUpdated;
        MinigameManager.EventMinigameGameover -= HandleMinigameGameover;
        MinigameUIManager.EventShowingMotivationWord -= HandleShowingMotivationWord;
    }

    protected override void OnUpdate()
    {
        if (_audioSource is null) return;
        _audioSource.volume = Mathf.Lerp(_audioSource.volume, _targetVolume, Runtime.Time.DeltaTime * fadeSpeed);
    }

    public void HandleMinigameStarted()
    {
        if (_audioSource is not null) _audioSource.volume = 0f;
        _targetVolume = 0f;
        _motivationWordCount = 0;
        goalAudio?.Stop();
        _audioSource?.Stop();
        _audioSource?.Play();
    }

    /// <summary>The target is the volume of the highest step at or below the score; below the first step it stays.</summary>
    public void HandleScoreUpdated(int score)
    {
        foreach (var (step, volume) in _SCORE_VOLUMES_DICTIONARY)
        {
            if (step > score) break;
            _targetVolume = volume;
        }
    }

    public void HandleMinigameGameover()
    {
        _targetVolume = 0f;
        goalAudio?.Stop();
    }

    public void HandleShowingMotivationWord()
    {
        if (goalAudio is null) return;
        goalAudio.volume = Math.Min(1f, _motivationWordCount / 5f);
        _motivationWordCount++;
        goalAudio.Play();
    }
}
