namespace Plax.Engine.Animation;

/// <summary>How a curve reads times before its first key or after its last.</summary>
public enum CurveWrapMode
{
    /// <summary>Holds the value of the nearest end key.</summary>
    Clamp,

    /// <summary>Repeats the keys from the first again.</summary>
    Loop,

    /// <summary>Runs the keys back and forth.</summary>
    PingPong,
}
