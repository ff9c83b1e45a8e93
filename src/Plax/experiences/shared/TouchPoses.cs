using Plax.Engine.Animation;
using Plax.Engine.Core;

namespace Plax.Experiences.Shared;

/// <summary>
/// The three touch animations a tapped figure plays, by their bool parameters and the states that
/// report them: head touches (0), the big pose (1) and foot touches (2). A tap never repeats the one
/// entered last. The pose clips' events switch the big pose on and off.
/// </summary>
public static class TouchPoses
{
    public const string PosingParameter = "IsPosing";
    public const string TurnAroundParameter = "IsTurningAround";
    public const string HeadTouchesParameter = "IsHeadTouches";
    public const string FootTouchesParameter = "IsFootTouches";
    public const string PosingState = "Player_Big_Pose";
    public const string HeadTouchesState = "Head_Touches";
    public const string FootTouchesState = "Foot_Touches";

    /// <summary>The index of a touch state entered, or null (with the error logged) for any other state.</summary>
    public static int? IndexOfState(string stateName)
    {
        switch (stateName)
        {
            case HeadTouchesState: return 0;
            case PosingState: return 1;
            case FootTouchesState: return 2;
            default:
                Log.Error("Animation not available. HandleAnimatorStateEntered is broken!");
                return null;
        }
    }

    /// <summary>The pose clips' start event: "IsPosing" on, "IsTurningAround" off.</summary>
    public static void PoseStarted(Animator? animator)
    {
        animator?.SetBool(PosingParameter, true);
        animator?.SetBool(TurnAroundParameter, false);
    }

    /// <summary>The pose clips' end event: "IsPosing" off.</summary>
    public static void PoseEnded(Animator? animator) => animator?.SetBool(PosingParameter, false);

    /// <summary>
    /// Draws a touch animation other than <paramref name="lastIndex"/> and sets its parameter alone of
    /// <paramref name="parameters"/> true; <paramref name="eachDraw"/> runs after every draw.
    /// </summary>
    public static void PlayRandom(Animator animator, RandomSource random, int lastIndex, IReadOnlyList<string> parameters, Action? eachDraw = null)
    {
        int i;
        do
        {
            i = random.Range(0, 3);
            eachDraw?.Invoke();
        } while (i == lastIndex);
        var parameter = i switch
        {
            0 => HeadTouchesParameter,
            1 => PosingParameter,
            _ => FootTouchesParameter,
        };
        foreach (var p in parameters) animator.SetBool(p, p == parameter);
    }
}
