namespace Plax.Engine.Core;

/// <summary>Yielded by a routine: resume once <see cref="Seconds"/> of unscaled time have passed.</summary>
internal sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
