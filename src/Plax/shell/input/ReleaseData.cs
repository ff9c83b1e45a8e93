using System.Numerics;

namespace Plax.Shell.Input;

/// <summary>A finger lifting (or its touch cancelled).</summary>
public class ReleaseData
{
    public ReleaseData(int fingerID, Vector2 previousPos, Vector2 currentPos, bool swipped)
    {
        FingerID = fingerID;
        PreviousPos = previousPos;
        CurrentPos = currentPos;
        PreviousWorldPos = GestureWorld.Position(previousPos);
        CurrentWorldPos = GestureWorld.Position(currentPos);
        Swipped = swipped;
    }

    public int FingerID { get; }
    public Vector2 PreviousPos { get; }
    public Vector2 CurrentPos { get; }
    public Vector2 PreviousWorldPos { get; }
    public Vector2 CurrentWorldPos { get; }

    /// <summary>True when this release ended in a swipe.</summary>
    public bool Swipped { get; }
}
