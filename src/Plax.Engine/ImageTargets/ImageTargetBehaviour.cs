using System.Numerics;
using Plax.Engine.Core;

namespace Plax.Engine.ImageTargets;

/// <summary>One image target of a loaded dataset, on its own object: its name, printed size and tracking status.</summary>
public sealed class ImageTargetBehaviour : Behaviour
{
    /// <summary>The target's name in its dataset.</summary>
    public string TrackableName { get; internal set; } = "";

    /// <summary>Printed width and height in metres.</summary>
    public Vector2 PrintedSize { get; internal set; }

    /// <summary>The dataset the target was loaded from.</summary>
    internal DataSet? DataSet { get; set; }

    /// <summary>The target's tracking status as of the last input poll.</summary>
    internal TrackableStatus Status { get; private set; } = TrackableStatus.NO_POSE;

    /// <summary>Raised in the input poll when the status changes: the previous and the new status.</summary>
    internal event Action<TrackableStatus, TrackableStatus>? StatusChanged;

    internal void Report(TrackableStatus status)
    {
        if (status == Status) return;
        var previous = Status;
        Status = status;
        StatusChanged?.Invoke(previous, status);
    }
}
