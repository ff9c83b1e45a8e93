using Plax.Engine.Core;

namespace Plax.Minigame;

/// <summary>Turns the animation events of the player's juggling clips into static notifications.</summary>
public class MinigameAnimationEvents : Behaviour
{
    public enum E_TOUCH_TYPE
    {
        FOOT = 0,
        KNEE = 1,
        HEAD = 2,
    }

    /// <summary>The ball touched the player: the touch type.</summary>
    public static Action<int>? EventAnimationBallTouchEvent;

    /// <summary>The intro put the ball on the player's foot.</summary>
    public static Action? EventIntroAnimationBallOnFoot;

    /// <summary>Animation event of the loop clips.</summary>
    public void BallTouched(int touchType) => EventAnimationBallTouchEvent?.Invoke(touchType);

    /// <summary>Animation event of the intro clip.</summary>
    public void IntroBallOnFoot() => EventIntroAnimationBallOnFoot?.Invoke();
}
