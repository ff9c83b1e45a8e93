using Plax.Engine.Core;

namespace Plax.Engine.Audio;

/// <summary>
/// Plays a clip as state: playing, time, volume, loop. Playback runs on unscaled time, as sound does
/// not follow the game's time scale; a clip that is not looped stops at its end.
/// </summary>
public class AudioSource : Behaviour
{
    public AudioClip? clip;

    /// <summary>0..1.</summary>
    public float volume = 1f;

    public bool loop;

    /// <summary>Starts playing each time the source is enabled.</summary>
    public bool playOnAwake = true;

    /// <summary>0 plays the sound flat, 1 fully positioned in the scene.</summary>
    public float spatialBlend;

    private bool _paused;

    /// <summary>True while the clip plays (not paused, not at its end).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    /// <summary>How many times playback was started, for tests and the host.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Plays the clip from its start; without a clip nothing plays.</summary>
    public void Play()
    {
        if (clip is null) return;
        Time = 0f;
        _paused = false;
        IsPlaying = true;
        PlayCount++;
    }

    public void Stop()
    {
        IsPlaying = false;
        _paused = false;
        Time = 0f;
    }

    /// <summary>Holds the playback where it is; <see cref="UnPause"/> goes on from there.</summary>
    internal void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        _paused = true;
    }

    internal void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        IsPlaying = true;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    // A source that is not playing has nothing to advance (a derived type may do more in its update).
    internal override bool HasUpdate => IsPlaying || GetType() != typeof(AudioSource);

    protected internal override void OnUpdate()
    {
        if (!IsPlaying || clip is null) return;
        Time += Runtime.Time.UnscaledDeltaTime;
        if (Time < clip.Length) return;
        if (loop && clip.Length > 0f) Time %= clip.Length;
        else Stop();
    }
}
