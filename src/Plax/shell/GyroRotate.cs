using Plax.Engine.Core;
using Plax.Engine.Math;

namespace Plax.Shell;

/// <summary>Turns a UI element in 90° steps, the short way round, so that it stays upright while the phone turns.</summary>
public partial class GyroRotate : Behaviour
{
    private static float _ANGLE_INCREMENTS = 90f;
    private static float _ROTATION_SPEED = 3f;

    /// <summary>The element to turn; the component's own transform when not set.</summary>
    public Transform? customReference;

    private float _initRotation;
    private float _targetRotation;
    private float _currentTime;

    protected override void OnCreate()
    {
        _currentTime = 1f;
        if (Component.IsMissing(customReference)) customReference = Transform;
    }

    protected override void OnUpdate()
    {
        var element = customReference!;
        var previous = _targetRotation;
        _targetRotation = TargetFor(Rotations.ToEuler(DeviceRotation.Get()).Z);

        if (_targetRotation != previous)
        {
            // Rounded: an angle set to 180 reads back as 180.00002, which would send the turn the long way round.
            _initRotation = MathF.Round(element.LocalEulerAngles.Z, 3);
            _currentTime = 0f;
        }
        else if (_currentTime >= 1f)
        {
            return;
        }

        var start = _initRotation;
        if (_initRotation < 180f && _targetRotation > 180f) start += 360f;
        else if (_initRotation > 180f && _targetRotation == 0f) start -= 360f;
        else if (_targetRotation == 90f && _initRotation > 180f) start -= 360f;

        // Clamped: a long frame would take the curve past its end, where it has no value.
        _currentTime = System.Math.Min(_currentTime + Runtime.Time.DeltaTime * _ROTATION_SPEED, 1f);
        var angles = element.LocalEulerAngles;
        element.LocalEulerAngles = angles with { Z = SystemManager.EaseInOutCirc(start, _targetRotation, _currentTime) };
    }

    /// <summary>The element's angle for a device roll: bands closed below and open above, unlike the orientation's.</summary>
    internal static float TargetFor(float z)
    {
        var steps = z >= 45f && z < 135f ? 1 : z >= 135f && z < 225f ? 2 : z >= 225f && z < 315f ? 3 : 0;
        var target = -_ANGLE_INCREMENTS * steps;
        return target < 0f ? target + 360f : target;
    }
}
