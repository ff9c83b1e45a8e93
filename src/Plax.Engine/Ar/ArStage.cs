namespace Plax.Engine.Ar;

/// <summary>The order in which the AR components see the world each frame.</summary>
internal enum ArStage
{
    Camera,
    Session,
    Planes,
    TrackedImages,
    ImageTargets,
}
