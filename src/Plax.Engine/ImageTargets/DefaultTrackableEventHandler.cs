using Plax.Engine.Core;
using Plax.Engine.Physics;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;

namespace Plax.Engine.ImageTargets;

/// <summary>
/// The image-target SDK's default handler, on a target's object. When it starts it finds the
/// <see cref="ImageTargetBehaviour"/> on its object and hears its status changes, beginning with a first
/// report of the current status. A target is rendered while it is detected, tracked or extended-tracked:
/// becoming rendered calls <see cref="OnTrackingFound"/>, ceasing to be calls <see cref="OnTrackingLost"/>,
/// and a first report of a target that is not rendered calls <see cref="OnTrackingLost"/> too.
/// Found enables every renderer, collider and canvas of the object and its descendants (inactive ones
/// included) and raises <see cref="OnTargetFound"/>; lost disables them and raises <see cref="OnTargetLost"/>.
/// </summary>
public class DefaultTrackableEventHandler : Behaviour
{
    /// <summary>Reactions wired in scene data, run after a find.</summary>
    public SceneEvent OnTargetFound = new();

    /// <summary>Reactions wired in scene data, run after a loss.</summary>
    public SceneEvent OnTargetLost = new();

    private bool? _rendered;

    /// <summary>The target on this object, once started.</summary>
    protected ImageTargetBehaviour? Trackable { get; private set; }

    protected internal override void OnStart()
    {
        Trackable = GetComponent<ImageTargetBehaviour>();
        if (Trackable is null) return;
        Trackable.StatusChanged += OnTrackableStatusChanged;
        OnTrackableStatusChanged(TrackableStatus.NO_POSE, Trackable.Status);
    }

    protected internal override void OnDestroy()
    {
        if (Trackable is not null) Trackable.StatusChanged -= OnTrackableStatusChanged;
    }

    /// <summary>Handles a status change of the target: the previous and the new status.</summary>
    protected virtual void OnTrackableStatusChanged(TrackableStatus previous, TrackableStatus status)
    {
        var rendered = status is TrackableStatus.DETECTED or TrackableStatus.TRACKED or TrackableStatus.EXTENDED_TRACKED;
        if (_rendered == rendered) return;
        _rendered = rendered;
        if (rendered) OnTrackingFound();
        else OnTrackingLost();
    }

    /// <summary>Runs when the target becomes seen: enables the renderers, colliders and canvases below it and raises <see cref="OnTargetFound"/>.</summary>
    protected virtual void OnTrackingFound()
    {
        SetComponentsEnabled(true);
        OnTargetFound.Invoke();
    }

    /// <summary>Runs when the target is no longer seen: disables the renderers, colliders and canvases below it and raises <see cref="OnTargetLost"/>.</summary>
    protected virtual void OnTrackingLost()
    {
        SetComponentsEnabled(false);
        OnTargetLost.Invoke();
    }

    private void SetComponentsEnabled(bool enabled)
    {
        foreach (var c in GetComponentsInChildren<Renderer>(includeInactive: true)) c.Enabled = enabled;
        foreach (var c in GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = enabled;
        foreach (var c in GetComponentsInChildren<Collider2D>(includeInactive: true)) c.Enabled = enabled;
        foreach (var c in GetComponentsInChildren<Canvas>(includeInactive: true)) c.Enabled = enabled;
    }
}
