using Plax.Engine.Animation;
using Plax.Shell.Ui;

namespace Plax.Scenes;

/// <summary>
/// The minigame's animations as scene data: the intro, the three juggling loops and the lose clip, and the
/// game's state machine that is swapped onto the placed player. The animated ball is the child "Ball" of
/// the object that carries the player's state machine. The three loops share one length and one set of
/// touch times, so a device script can tap in time whichever loop is chosen.
/// </summary>
public static class MinigameAnimations
{
    /// <summary>Seconds of one juggling loop at speed 1.</summary>
    public const float LoopLength = 1.2f;

    /// <summary>Clip times of the loops' ball touches; the loop's end is the next loop's first touch.</summary>
    public static readonly float[] LoopTouchTimes = [0f, 0.6f];

    /// <summary>Seconds of the intro; its end is the first touch of the game.</summary>
    public const float IntroLength = 2f;

    /// <summary>Clip time of the intro's ball-on-foot pause.</summary>
    public const float IntroBallOnFootTime = 1f;

    public const string BallPath = "Ball";

    private const float FootHeight = 0.25f;
    private const float PeakHeight = 1.4f;

    /// <summary>The clips and the controller, made fresh (clips belong to one scene).</summary>
    public sealed record Set(AnimationClip Intro, AnimationClip Foot, AnimationClip Knee, AnimationClip Head, AnimationClip Lose,
        AnimationClip Idle, AnimatorController Controller);

    /// <summary>The sample animations; tests give loops of another length or other touch times.</summary>
    public static Set Create(float loopLength = LoopLength, float[]? touchTimes = null)
    {
        touchTimes ??= LoopTouchTimes;
        var intro = new AnimationClip("Minigame_Intro", IntroLength)
            .AddEvent(IntroBallOnFootTime, "IntroBallOnFoot")
            .SetCurve(BallPath, "localPosition.y", new AnimationCurve((0f, 0f), (IntroBallOnFootTime, FootHeight), (IntroLength, FootHeight)))
            .SetCurve(BallPath, "localPosition.z", new AnimationCurve((0f, 0f), (IntroLength, 0.3f)));
        var foot = Loop("Foot_Loop", 0, loopLength, touchTimes);
        var knee = Loop("Knee_Loop", 1, loopLength, touchTimes);
        var head = Loop("Head_Loop", 2, loopLength, touchTimes);
        var lose = new AnimationClip("Lose_Ball", 1f)
            .SetCurve(BallPath, "localPosition.y", new AnimationCurve((0f, FootHeight), (1f, 0f)));
        var idle = new AnimationClip("Idle", 1f, loop: true);
        return new Set(intro, foot, knee, head, lose, idle, Controller(intro, foot, knee, head, lose, idle));
    }

    // A loop: the ball rises from the foot and comes back down at every touch.
    private static AnimationClip Loop(string name, int touchType, float length, float[] touchTimes)
    {
        var clip = new AnimationClip(name, length);
        foreach (var t in touchTimes) clip.AddEvent(t, "BallTouched", touchType);
        var keys = new List<(float, float)>();
        var touches = touchTimes.Append(length).ToArray();
        for (var i = 0; i < touches.Length; i++)
        {
            keys.Add((touches[i], FootHeight));
            if (i + 1 < touches.Length) keys.Add(((touches[i] + touches[i + 1]) / 2f, PeakHeight));
        }
        return clip.SetCurve(BallPath, "localPosition.y", new AnimationCurve(keys.ToArray()))
            .SetCurve(BallPath, "localPosition.z", new AnimationCurve((0f, 0.3f), (length, 0.3f)));
    }

    private static AnimatorController Controller(AnimationClip intro, AnimationClip foot, AnimationClip knee, AnimationClip head,
        AnimationClip lose, AnimationClip idle)
    {
        var c = new AnimatorController("MinigameAnimatorController");
        c.AddParameter("StartingMinigame", AnimatorParameterType.Bool);
        foreach (var t in new[] { "TriggerFootLoop", "TriggerKneeLoop", "TriggerHeadLoop", "LoseBall" }) c.AddParameter(t, AnimatorParameterType.Trigger);
        var layer = c.AddLayer("Base Layer");
        layer.DefaultStateName = "Idle";
        layer.AddState("Idle", idle).AddTransition("Minigame_Intro").When("StartingMinigame");
        layer.AddState("Minigame_Intro", intro).AddTransition("Foot_Loop").AtExitTime(1f);
        foreach (var loop in new[] { foot, knee, head })
        {
            var state = layer.AddState(loop.Name, loop);
            state.AddTransition("Foot_Loop").When("TriggerFootLoop").AtExitTime(1f);
            state.AddTransition("Knee_Loop").When("TriggerKneeLoop").AtExitTime(1f);
            state.AddTransition("Head_Loop").When("TriggerHeadLoop").AtExitTime(1f);
        }
        layer.AddState("Lose_Ball", lose).AddTransition("Idle").AtExitTime(1f);
        layer.AddAnyStateTransition("Lose_Ball").When("LoseBall");
        var hook = new AnimatorStateMachineBehaviour();
        foreach (var state in layer.States) state.Hooks.Add(hook);
        return c;
    }
}
