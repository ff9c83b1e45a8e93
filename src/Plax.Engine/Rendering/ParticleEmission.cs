namespace Plax.Engine.Rendering;

/// <summary>Whether and how fast a particle system emits.</summary>
[Serializable]
public sealed class ParticleEmission
{
    /// <summary>Whether the system emits new particles.</summary>
    public bool enabled = true;

    /// <summary>Particles per second.</summary>
    public float rateOverTime = 10f;
}
