namespace Plax.Engine.Core;

/// <summary>
/// The runtime's source of random numbers: seeded from <see cref="RuntimeOptions.Seed"/>, so that a run
/// with the same seed and input draws the same numbers.
/// </summary>
public sealed class RandomSource
{
    private readonly Random _random;

    /// <summary>A source drawing the numbers of <paramref name="seed"/>.</summary>
    internal RandomSource(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>The seed the numbers come from.</summary>
    internal int Seed { get; }

    /// <summary>A whole number from <paramref name="min"/> up to but not including <paramref name="max"/>; <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A number between <paramref name="min"/> and <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A number from 0 to 1, both included.</summary>
    internal float Value => (float)(_random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1));
}
