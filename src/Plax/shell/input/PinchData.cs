/*
 * Holds one step of a two-finger pinch as a read-only snapshot. The constructor takes screen
 * positions for both fingers and derives the rest once: GestureWorld supplies the world positions
 * and world gaps, and the vectors between the fingers come from plain subtraction. The two speeds
 * are worked out on each read from the stored gap and DeltaTime.
 */
using System.Numerics;

namespace Plax.Shell.Input;

/// <summary>A step of a two-finger pinch.</summary>
public class PinchData
{
    public PinchData(int fingerID0, int fingerID1, Vector2 previousPos0, Vector2 previousPos1, Vector2 currentPos0, Vector2 currentPos1,
        float deltaTime, float initAbsDistance)
    {
        FingerID0 = fingerID0;
        FingerID1 = fingerID1;
        PreviousPos0 = previousPos0;
        PreviousPos1 = previousPos1;
        CurrentPos0 = currentPos0;
        CurrentPos1 = currentPos1;
        PreviousWorldPos0 = GestureWorld.Position(previousPos0);
        PreviousWorldPos1 = GestureWorld.Position(previousPos1);
        CurrentWorldPos0 = GestureWorld.Position(currentPos0);
        CurrentWorldPos1 = GestureWorld.Position(currentPos1);
        // Points from finger 0 to finger 1, so swapping the fingers flips its sign. Fingers at
        // (100, 200) and (400, 600) give (300, 400), and CurrentAbsDistance is then 500.
        CurrentDistance = currentPos1 - currentPos0;
        CurrentDistanceWorld = GestureWorld.Distance(CurrentDistance);
        PreviousDistance = previousPos1 - previousPos0;
        PreviousDistanceWorld = GestureWorld.Distance(PreviousDistance);
        // Comes from the caller because one step knows only its own previous and current
        // positions; comparing it with CurrentAbsDistance gives the scale since the pinch began.
        InitAbsDistance = initAbsDistance;
        CurrentAbsDistance = Vector2.Distance(currentPos0, currentPos1);
        DeltaTime = deltaTime;
    }

    public int FingerID0 { get; }
    public int FingerID1 { get; }
    public Vector2 PreviousPos0 { get; }
    public Vector2 PreviousPos1 { get; }
    public Vector2 CurrentPos0 { get; }
    public Vector2 CurrentPos1 { get; }
    public Vector2 PreviousWorldPos0 { get; }
    public Vector2 PreviousWorldPos1 { get; }
    public Vector2 CurrentWorldPos0 { get; }
    public Vector2 CurrentWorldPos1 { get; }
    public Vector2 CurrentDistance { get; }
    public Vector2 CurrentDistanceWorld { get; }
    public Vector2 PreviousDistance { get; }
    public Vector2 PreviousDistanceWorld { get; }

    /// <summary>Distance between the fingers when the pinch began.</summary>
    public float InitAbsDistance { get; }

    public float CurrentAbsDistance { get; }

    /// <summary>Seconds since the swipe finger's current segment began.</summary>
    public float DeltaTime { get; }

    /// <summary>Not guarded against a zero <see cref="DeltaTime"/>.</summary>
    public float Speed => CurrentDistance.Length() / DeltaTime;

    public float SpeedWorld => CurrentDistanceWorld.Length() / DeltaTime;
}
