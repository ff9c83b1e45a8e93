namespace Plax.Engine.Core;

/// <summary>Yielded by a routine: resume once <see cref="Seconds"/> of scaled game time have passed.</summary>
public sealed class WaitSeconds(float seconds)
{
    internal float Seconds { get; } = seconds;
}
