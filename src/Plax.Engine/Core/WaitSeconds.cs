namespace Plax.Engine.Core;

/// <summary>Yielded by a routine: resume once <see cref="Seconds"/> of scaled game time have passed.</summary>
public sealed class WaitSeconds(float seconds)
{
    internal float Seconds { get; } = seconds;
}

/// <summary>Yielded by a routine: resume once <see cref="Seconds"/> of unscaled time have passed.</summary>
internal sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded by a routine: resume at the end of the current frame, after every late hook.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Yielded by a routine: resume on the first frame the condition holds.</summary>
internal sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yielded by a routine: resume on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    internal Func<bool> Condition { get; } = condition;
}
