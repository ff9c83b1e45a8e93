namespace Plax.Engine.Core;

/// <summary>Yielded by a routine: resume at the end of the current frame, after every late hook.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}
