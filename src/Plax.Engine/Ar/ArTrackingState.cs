namespace Plax.Engine.Ar;

/// <summary>How well a trackable (plane, tracked image) is tracked.</summary>
public enum ArTrackingState
{
    None,
    Limited,
    Tracking,
}
