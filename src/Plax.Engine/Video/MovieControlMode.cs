namespace Plax.Engine.Video;

/// <summary>What the user can do while a full-screen movie plays.</summary>
public enum MovieControlMode
{
    /// <summary>Playback controls are shown.</summary>
    Full,

    /// <summary>Only the least controls are shown.</summary>
    Minimal,

    /// <summary>No controls; any touch ends the movie.</summary>
    CancelOnInput,

    /// <summary>No controls and no way to end it early.</summary>
    Hidden,
}
