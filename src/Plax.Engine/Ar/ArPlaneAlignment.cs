namespace Plax.Engine.Ar;

/// <summary>Whether a plane lies flat (floor, table) or stands upright (wall).</summary>
public enum ArPlaneAlignment
{
    Horizontal,
    Vertical,
}
