namespace Plax.Experiences.Shared;

/// <summary>The first touch's phase as the scene controllers and the placeable figures read it each frame.</summary>
public enum E_TOUCH_PHASE
{
    BEGAN = 0,
    ACTIVE = 1,
    ENDED = 2,
    NONE = 3,
}
