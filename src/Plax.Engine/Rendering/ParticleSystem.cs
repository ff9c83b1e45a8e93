using Plax.Engine.Core;

namespace Plax.Engine.Rendering;

/// <summary>
/// A particle effect as state: playing or not, its time, its emission. A looping system plays until stopped;
/// another stops once its duration and the last particles' lifetime have passed. Playing on enable
/// (<see cref="playOnAwake"/>) starts it each time its object is activated; deactivation stops it.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Plays each time the object is activated.</summary>
    public bool playOnAwake = true;

    /// <summary>Plays again after each duration until stopped.</summary>
    public bool loop = true;

    /// <summary>Seconds of one pass of emission.</summary>
    public float duration = 5f;

    /// <summary>Seconds a particle lives.</summary>
    public float startLifetime = 5f;

    /// <summary>Whether and how fast it emits.</summary>
    public ParticleEmission emission = new();

    /// <summary>True while playing (not paused, not stopped).</summary>
    public bool isPlaying { get; private set; }

    /// <summary>True while paused.</summary>
    internal bool isPaused { get; private set; }

    /// <summary>Seconds since the system started playing.</summary>
    internal float time { get; private set; }

    /// <summary>Starts (or resumes) this system and, with <paramref name="withChildren"/>, the systems among its active descendants.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (var p in Systems(withChildren))
        {
            if (!p.IsActiveAndEnabled) continue;
            if (!p.isPlaying && !p.isPaused) p.time = 0f;
            p.isPlaying = true;
            p.isPaused = false;
        }
    }

    /// <summary>Stops this system (and its descendants' with <paramref name="withChildren"/>); the next play starts afresh.</summary>
    internal void Stop(bool withChildren = true)
    {
        foreach (var p in Systems(withChildren)) p.Halt();
    }

    /// <summary>Holds this system (and its descendants') where it is.</summary>
    internal void Pause(bool withChildren = true)
    {
        foreach (var p in Systems(withChildren))
        {
            if (!p.isPlaying) continue;
            p.isPlaying = false;
            p.isPaused = true;
        }
    }

    private IEnumerable<ParticleSystem> Systems(bool withChildren) =>
        withChildren ? SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true) : [this];

    private void Halt()
    {
        isPlaying = false;
        isPaused = false;
        time = 0f;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake) Play(withChildren: false);
    }

    protected internal override void OnDisable() => Halt();

    protected internal override void OnUpdate()
    {
        if (!isPlaying) return;
        time += Runtime.Time.DeltaTime;
        if (!loop && time >= duration + startLifetime) Halt();
    }
}
