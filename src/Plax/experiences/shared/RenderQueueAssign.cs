using Plax.Engine.Core;

namespace Plax.Experiences.Shared;

/// <summary>Carries a render-queue number for its object, set in the scene or model data; nothing reads it.</summary>
public class RenderQueueAssign : Behaviour
{
    public int renderQueue;
}
