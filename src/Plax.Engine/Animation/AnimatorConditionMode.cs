namespace Plax.Engine.Animation;

/// <summary>What a transition condition asks of its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>The bool is true, or the trigger is set.</summary>
    If,

    /// <summary>The bool is false.</summary>
    IfNot,
}
