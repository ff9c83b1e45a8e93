namespace Plax.Shell.Input;

/// <summary>Direction of a swipe or a drag step; screen y grows upward.</summary>
public enum EDIRECTION
{
    NONE = 0,
    RIGHT = 1,
    LEFT = 2,
    UP = 3,
    DOWN = 4,
}
