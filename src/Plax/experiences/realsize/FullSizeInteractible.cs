using Plax.Engine.Core;

namespace Plax.Experiences.RealSize;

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
}
