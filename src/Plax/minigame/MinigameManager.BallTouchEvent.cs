using System.Numerics;

namespace Plax.Minigame;

public partial class MinigameManager
{
    public enum E_GAME_STATE
    {
        STOPPED = 0,
        INTRO = 1,
        RUNNING = 2,
        LOSE = 3,
    }

    /// <summary>One expected ball touch of the clip being played: its clip time and the ball's world position then.</summary>
    public class BallTouchEvent
    {
        public int index;
        public float time;
        public bool userHitTouch;
        public Vector3 ballPosition;

        public BallTouchEvent(int index, float time, Vector3 ballPosition, bool userHitTouch)
        {
            this.index = index;
            this.time = time;
            this.ballPosition = ballPosition;
            this.userHitTouch = userHitTouch;
        }
    }
}
