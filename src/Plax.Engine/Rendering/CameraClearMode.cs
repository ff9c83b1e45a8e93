namespace Plax.Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearMode
{
    /// <summary>Fills its picture with its background colour.</summary>
    SolidColor,

    /// <summary>Keeps the picture of the cameras drawn before it.</summary>
    DepthOnly,
}
