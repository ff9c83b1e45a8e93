using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Transform = Plax.Engine.Core.Transform;

namespace Plax.Minigame;

/// <summary>
/// Keeps a UI element over a point of the 3D scene: its target's position or a stored world position.
/// The element moves only while that point lies in front of the main camera.
/// </summary>
public class UITrackWorldObj : Behaviour
{
    public Transform? target;
    public bool updateUIPositionEveryFrame;
    public bool targetStaticPos;

    private Vector3 _targetPos;

    /// <summary>The stored world position.</summary>
    public Vector3 TargetPosition => _targetPos;

    /// <summary>Follows <paramref name="newTarget"/> and stores its current world position.</summary>
    public void SetTarget(Transform newTarget)
    {
        target = newTarget;
        _targetPos = newTarget.Position;
    }

    /// <summary>Stores a world position, used while <see cref="targetStaticPos"/> is set.</summary>
    public void SetTarget(Vector3 targetPos) => _targetPos = targetPos;

    protected override void OnLateUpdate()
    {
        if (updateUIPositionEveryFrame) UpdateUIPosition();
    }

    /// <summary>Moves the element once onto the screen point of its world point; a point behind the camera leaves it where it is.</summary>
    public void UpdateUIPosition()
    {
        if (IsMissing(target) || Camera.Main is not { } camera) return;
        var world = targetStaticPos ? _targetPos : target!.Position;
        var screen = camera.WorldToScreen(world);
        if (screen.Z > 0f) Transform.Position = screen with { Z = 0f };
    }
}
