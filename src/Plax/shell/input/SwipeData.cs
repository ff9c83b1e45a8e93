using System.Numerics;

namespace Plax.Shell.Input;

/// <summary>A swipe: a drag segment of at least the swipe threshold, closed by a turn or a release.</summary>
public class SwipeData
{
    public SwipeData(EDIRECTION direction, Vector2 initPos, Vector2 endPos, Vector2 distance, float deltaTime, bool onRelease)
    {
        Direction = direction;
        InitPos = initPos;
        InitPosWorld = GestureWorld.Position(initPos);
        EndPos = endPos;
        EndPosWorld = GestureWorld.Position(endPos);
        Distance = distance;
        DistanceWorld = GestureWorld.Distance(distance);
        DeltaTime = deltaTime;
        OnRelease = onRelease;
        OnMoving = !onRelease;
    }

    public EDIRECTION Direction { get; }
    public Vector2 InitPos { get; }
    public Vector2 InitPosWorld { get; }
    public Vector2 EndPos { get; }
    public Vector2 EndPosWorld { get; }
    public Vector2 Distance { get; }
    public Vector2 DistanceWorld { get; }

    /// <summary>Seconds from the start of the segment.</summary>
    public float DeltaTime { get; }

    public bool OnRelease { get; }
    public bool OnMoving { get; }

    /// <summary>Pixels per second; not guarded against a zero <see cref="DeltaTime"/>.</summary>
    public float Speed => Distance.Length() / DeltaTime;

    public float SpeedWorld => DistanceWorld.Length() / DeltaTime;
}
