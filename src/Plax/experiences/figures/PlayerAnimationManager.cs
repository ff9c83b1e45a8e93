using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Core;

namespace Plax.Experiences.Figures;

/// <summary>Drives a figure's animations: a new idle variation at random intervals, and a pose that holds the idles.</summary>
public class PlayerAnimationManager : Behaviour
{
    public const string ANIM_BOOL_POSE = "Pose";
    public const string ANIM_INT_IDLE_INDEX = "Idle Index";
    public const string ANIM_TRIGGER_CHANGE_IDLE = "Change Idle";

    public Animator? _animator;

    /// <summary>Seconds: x the shortest and y the longest interval between idle changes.</summary>
    public Vector2 minMaxTimeToSwitchIdle = new(5f, 10f);

    public int idleVariationsCount = 1;

    private float _idleChangeTime;

    /// <summary>Seconds since the scene was loaded at which the next idle change is due.</summary>
    public float IdleChangeTime => _idleChangeTime;

    protected override void OnCreate()
    {
        if (_animator is null)
        {
            Log.Error(Name + ": PlayerAnimationManager has no animator; the figure does not change idles");
            return;
        }
        _animator.SetBool(ANIM_BOOL_POSE, false);
        _animator.SetInteger(ANIM_INT_IDLE_INDEX, 0);
        _animator.ResetTrigger(ANIM_TRIGGER_CHANGE_IDLE);
        _idleChangeTime = GetRandomChangeIdleTime();
    }

    protected override void OnStart()
    {
        if (_animator is not null) _animator.Enabled = true;
    }

    protected override void OnUpdate()
    {
        if (_animator is null || _animator.GetBool(ANIM_BOOL_POSE) || _idleChangeTime >= Runtime.Time.TimeSinceSceneLoad) return;
        _animator.SetInteger(ANIM_INT_IDLE_INDEX, Runtime.Random.Range(0, idleVariationsCount));
        _animator.SetTrigger(ANIM_TRIGGER_CHANGE_IDLE);
        _idleChangeTime = GetRandomChangeIdleTime();
    }

    /// <summary>Seconds since the scene was loaded plus a random interval between the two bounds, both included.</summary>
    public float GetRandomChangeIdleTime() =>
        Runtime.Time.TimeSinceSceneLoad + Runtime.Random.Range(minMaxTimeToSwitchIdle.X, minMaxTimeToSwitchIdle.Y);

    public void SetPose() => _animator?.SetBool(ANIM_BOOL_POSE, true);

    /// <summary>Back to the idles, the next change a fresh interval away.</summary>
    public void SetIdle()
    {
        _idleChangeTime = GetRandomChangeIdleTime();
        if (_animator is null) return;
        _animator.ResetTrigger(ANIM_TRIGGER_CHANGE_IDLE);
        _animator.SetBool(ANIM_BOOL_POSE, false);
    }
}
