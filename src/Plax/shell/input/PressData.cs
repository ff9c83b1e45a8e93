/*
 * Records where a finger touched down, converting the screen position to a world position once, in
 * the constructor, through GestureWorld.
 */
using System.Numerics;

namespace Plax.Shell.Input;

/// <summary>A finger touching down.</summary>
public class PressData
{
    public PressData(int fingerID, Vector2 currentPos)
    {
        FingerID = fingerID;
        CurrentPos = currentPos;
        CurrentWorldPos = GestureWorld.Position(currentPos);
    }

    public int FingerID { get; }
    public Vector2 CurrentPos { get; }
    public Vector2 CurrentWorldPos { get; }
}
