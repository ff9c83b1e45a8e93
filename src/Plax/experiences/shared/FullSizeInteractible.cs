using Plax.Engine.Core;

namespace Plax.Experiences.Shared;

/// <summary>
/// Base of every placeable figure: the carousel index of the player it shows (−1 until set) and
/// whether the user is interacting with it, which the scene controllers ask before showing touch feedback.
/// </summary>
public class FullSizeInteractible : Behaviour
{
    protected int _playerIndex = -1;

    private bool _isInteracting;

    public int PlayerIndex
    {
        get => _playerIndex;
        set => _playerIndex = value;
    }

    public virtual bool IsInteractingWithPlayer
    {
        get => _isInteracting;
        set => _isInteracting = value;
    }

    public void SetPlayerIndex(int index) => _playerIndex = index;

    /// <summary>Logs the error of a figure whose player index was never set (on its first frame).</summary>
    protected void ReportUnsetPlayerIndex()
    {
        if (_playerIndex == -1) Log.Error("Something is wrong in this player! _playerIndex == " + "-1");
    }

    /// <summary>Seats the figure at the height of <paramref name="floor"/>, keeping x and z; nothing without a floor.</summary>
    protected void SeatOn(Transform? floor)
    {
        if (floor is null) return;
        var p = Transform.Position;
        Transform.Position = p with { Y = floor.Position.Y };
    }
}
