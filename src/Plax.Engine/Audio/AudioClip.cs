namespace Plax.Engine.Audio;

/// <summary>A sound by name and its length in seconds.</summary>
public sealed class AudioClip(string name, float length)
{
    public string Name { get; } = name;

    /// <summary>Seconds the clip plays for.</summary>
    internal float Length { get; } = System.Math.Max(0f, length);

    public override string ToString() => Name;
}
