namespace Plax.Engine.Core;

/// <summary>The frame clock of one runtime. Read once per frame: every hook of a frame sees the same values.</summary>
public sealed class Time
{
    /// <summary>Scaled seconds of the current frame (the fixed step inside fixed-step hooks).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : (float)(UnscaledDeltaTimeExact * TimeScale);

    /// <summary>Unscaled seconds of the current frame.</summary>
    public float UnscaledDeltaTime => (float)UnscaledDeltaTimeExact;

    /// <summary>Multiplier from real to game time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds between fixed steps.</summary>
    internal float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Frames started since the runtime was created (the first frame is 1).</summary>
    public int FrameCount { get; internal set; }

    /// <summary>Scaled seconds since start, at the beginning of this frame.</summary>
    public float TimeSinceStart => (float)Now;

    /// <summary>Unscaled seconds since start.</summary>
    internal float RealTimeSinceStart => (float)RealNow;

    /// <summary>Scaled seconds since the last scene load completed.</summary>
    public float TimeSinceSceneLoad => (float)(Now - SceneLoadedAt);

    internal double UnscaledDeltaTimeExact { get; set; }
    internal double Now { get; set; }
    internal double RealNow { get; set; }
    internal double SceneLoadedAt { get; set; }
    internal bool InFixedStep { get; set; }
    internal double FixedNow { get; set; }
}
