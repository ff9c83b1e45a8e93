namespace Plax.Engine.Core;

/// <summary>Yielded by a routine: resume on the first frame the condition holds.</summary>
internal sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
