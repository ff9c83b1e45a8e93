namespace Plax.Engine.Ar;

/// <summary>Where the AR session stands.</summary>
public enum ArSessionState
{
    None,
    Unsupported,
    CheckingAvailability,
    Ready,
    SessionInitializing,
    SessionTracking,
}
