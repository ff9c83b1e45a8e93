using Plax.Engine.Core;

namespace Plax.Experiences.RealSize;

/// <summary>
/// Receiver of the pose clips' animation events. The clips' events are delivered to the object of the
/// player's state machine (the model below the figure's root), so this component sits there and hands
/// each event to the <see cref="FullSizePlayer"/> above it.
/// </summary>
public class FullSizePlayerAnimationEvents : Behaviour
{
    private FullSizePlayer? _player;

    // Looked up on first use, once the whole figure exists.
    private FullSizePlayer? Player => _player ??= GetComponentInParent<FullSizePlayer>();

    /// <summary>Animation event at the start of a pose: the figure counts as posing.</summary>
    public void SetPoseTrue() => Player?.SetPoseTrue();

    /// <summary>Animation event at the end of a pose.</summary>
    public void SetPoseFalse() => Player?.SetPoseFalse();
}
