using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Rendering;

namespace Plax.Experiences.Shared;

/// <summary>
/// Turns its object about the vertical axis to face a target (the main camera unless set). A turn starts
/// only once the facing is off by more than <see cref="angleThreshold"/> degrees, and then runs until the
/// object faces the target again.
/// </summary>
public class LookAtOnY : Behaviour
{
    public Transform? target;
    public float smoothSpeed = 6f;
    public float angleThreshold = 35f;
    public bool invertDirection;

    /// <summary>A turn is in progress.</summary>
    public bool looking;

    protected override void OnCreate()
    {
        if (target is null) target = Camera.Main?.Transform;
    }

    protected override void OnUpdate()
    {
        if (Component.IsMissing(target)) return;
        var d = target!.Position - Transform.Position;
        d.Y = 0f;
        // Straight above or below there is no horizontal direction: the wanted facing is then the identity.
        var flat = d.LengthSquared() < 1e-12f;
        if (!flat) d = Vector3.Normalize(invertDirection ? -d : d);
        var current = Transform.Rotation;
        var wanted = flat ? Quaternion.Identity : Rotations.LookRotation(d, Vector3.UnitY);
        if (!CheckForStartLooking(current, wanted)) return;
        Look(current, wanted);
    }

    /// <summary>Starts a turn when the facing is off by more than the threshold; true while turning.</summary>
    public bool CheckForStartLooking(Quaternion current, Quaternion wanted)
    {
        if (!looking && MathF.Abs(Rotations.Angle(wanted, current)) > MathF.Abs(angleThreshold)) looking = true;
        return looking;
    }

    /// <summary>One step of the turn towards <paramref name="wanted"/>; the turn ends within 0.01 degrees of it.</summary>
    public void Look(Quaternion current, Quaternion wanted)
    {
        var t = Mathf.Clamp01(smoothSpeed * Runtime.Time.DeltaTime);
        var turned = Quaternion.Lerp(current, wanted, t);
        Transform.Rotation = turned;
        if (Rotations.Angle(Transform.Rotation, wanted) <= 0.01f) looking = false;
    }
}
