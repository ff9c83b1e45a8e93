using Plax.Engine.Core;
using Plax.Engine.Rendering;

namespace Plax.Engine.Video;

/// <summary>
/// A video player in the scene: it prepares its clip (ready on the frame after <see cref="Prepare"/>),
/// then plays it into <see cref="targetTexture"/>, advancing with the frame time and looping when asked.
/// No picture is decoded here: the player keeps the state a scene can observe.
/// </summary>
public class VideoPlayer : Behaviour
{
    /// <summary>Name of the clip or file played.</summary>
    public string clip = "";

    /// <summary>Length of the clip in seconds.</summary>
    public float length = 1f;

    /// <summary>Starts again from the beginning when the clip ends.</summary>
    public bool isLooping;

    /// <summary>Prepares when enabled and plays as soon as it is prepared.</summary>
    public bool playOnAwake;

    /// <summary>The texture the picture is drawn into, if any.</summary>
    public Texture2D? targetTexture;

    private int _prepareFrame = -1;
    private bool _playWhenPrepared;

    /// <summary>Raised once the preparation has completed.</summary>
    public event Action<VideoPlayer>? prepareCompleted;

    /// <summary>True once prepared.</summary>
    public bool isPrepared { get; private set; }

    /// <summary>True while playing.</summary>
    internal bool isPlaying { get; private set; }

    /// <summary>Seconds played into the clip.</summary>
    internal double time { get; private set; }

    /// <summary>Begins preparing; <see cref="prepareCompleted"/> follows on a later frame.</summary>
    public void Prepare()
    {
        if (isPrepared || _prepareFrame >= 0) return;
        _prepareFrame = Runtime.Time.FrameCount;
    }

    /// <summary>Plays from the current time, preparing first when needed.</summary>
    public void Play()
    {
        if (!isPrepared)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        isPlaying = true;
    }

    /// <summary>Stops and goes back to the start.</summary>
    internal void Stop()
    {
        isPlaying = false;
        time = 0;
    }

    protected internal override void OnUpdate()
    {
        if (!isPrepared && _prepareFrame >= 0 && Runtime.Time.FrameCount > _prepareFrame)
        {
            isPrepared = true;
            _prepareFrame = -1;
            prepareCompleted?.Invoke(this);
            if (playOnAwake || _playWhenPrepared) isPlaying = true;
            _playWhenPrepared = false;
            return;
        }
        if (!isPlaying) return;
        time += Runtime.Time.DeltaTime;
        if (time < length) return;
        if (isLooping) time %= length;
        else
        {
            time = length;
            isPlaying = false;
        }
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) Prepare();
    }

    protected internal override void OnDisable() => isPlaying = false;
}
