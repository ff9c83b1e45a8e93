using System.Numerics;

namespace Plax.Shell.Input;

/// <summary>A finger's move in one frame.</summary>
public class MoveData
{
    public MoveData(int fingerID, Vector2 previousPos, Vector2 currentPos, float deltaTime)
    {
        FingerID = fingerID;
        PreviousPos = previousPos;
        CurrentPos = currentPos;
        PreviousWorldPos = GestureWorld.Position(previousPos);
        CurrentWorldPos = GestureWorld.Position(currentPos);
        Distance = currentPos - previousPos;
        DistanceWorld = GestureWorld.Distance(Distance);
        DeltaTime = deltaTime;
    }

    public int FingerID { get; }
    public Vector2 PreviousPos { get; }
    public Vector2 CurrentPos { get; }
    public Vector2 PreviousWorldPos { get; }
    public Vector2 CurrentWorldPos { get; }
    public Vector2 Distance { get; }
    public Vector2 DistanceWorld { get; }

    /// <summary>Seconds since the swipe finger's current segment (or the last reset) began, not the frame time.</summary>
    public float DeltaTime { get; }

    /// <summary>Pixels per second; not guarded against a zero <see cref="DeltaTime"/>.</summary>
    public float Speed => Distance.Length() / DeltaTime;

    public float SpeedWorld => DistanceWorld.Length() / DeltaTime;
}
