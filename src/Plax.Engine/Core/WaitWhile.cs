namespace Plax.Engine.Core;

/// <summary>Yielded by a routine: resume on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    internal Func<bool> Condition { get; } = condition;
}
