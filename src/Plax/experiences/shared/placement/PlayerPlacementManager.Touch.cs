/*
 * Runs once per late step: reads the touches, shows the ring where a new touch meets the floor,
 * and keeps the shadow plane at floor height. Ring and shadow both wait until GetFloorPlane
 * returns a floor. SelectPlayer sets _afterButtonPress, which suspends both, and AfterLateStep
 * too.
 */
using System.Numerics;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;

namespace Plax.Experiences.Shared.Placement;

public abstract partial class PlayerPlacementManager
{
    /// <summary>Whether this controller may show the touch ring now (besides the shared conditions).</summary>
    protected virtual bool CanShowTouchRing => true;

    /// <summary>Runs at the end of every late step that got past the button-press wait.</summary>
    protected virtual void AfterLateStep() { }

    protected override void OnLateUpdate()
    {
        Runtime.App.TargetFrameRate = 30;
        var touches = Runtime.TouchScreen.Touches;
        _touchCount = touches.Count;
        _touchPhase = TouchPhaseReading.Read(touches);
        // The step that sees zero touches only clears the flag; work resumes on the next one, so
        // the touch that changed the selection cannot also place a ring.
        if (_afterButtonPress)
        {
            if (_touchCount == 0) _afterButtonPress = false;
            return;
        }
        var floor = GetFloorPlane();
        if (_touchCount > 0 && !IsPointerOverUIObject() && _touchPhase == E_TOUCH_PHASE.BEGAN && CanShowTouchRing
            && IsPlayerAlreadySpawned(_highlightedObjectIndex) && !_instantiatedPlayersList.Any(p => !IsMissing(p) && p.IsInteractingWithPlayer)
            && floor is not null && Camera.Main is { } camera)
            ShowTouchRing(camera, touches[0].Position, floor);
        if (floor is not null)
        {
            // Created once, on the first step with a floor; later steps only change its height.
            if (_instantiatedShadowPlane is null && shadowPlane is not null)
                _instantiatedShadowPlane = Runtime.Instantiate(shadowPlane, shadowPlane.Transform.Position, shadowPlane.Transform.Rotation);
            if (_instantiatedShadowPlane is not null)
            {
                var p = _instantiatedShadowPlane.Transform.Position;
                _instantiatedShadowPlane.Transform.Position = new Vector3(p.X, floor.Position.Y, p.Z);
            }
        }
        AfterLateStep();
    }

    private void ShowTouchRing(Camera camera, Vector2 screenPoint, Engine.Core.Transform floor)
    {
        _ray = camera.ScreenRay(screenPoint);
        // A ray that misses the floor plane leaves the ring where it was.
        if (!InfinitePlane.From(floor).Raycast(_ray, out var distance)) return;
        if (EventSystem.Current?.SelectedObject is not null || touchedPlaneFeedbackGO is null) return;
        touchedPlaneFeedbackGO.Transform.Position = _ray.GetPoint(distance);
        // Off then on, so a ring still active from an earlier touch is activated afresh.
        touchedPlaneFeedbackGO.SetActive(false);
        touchedPlaneFeedbackGO.SetActive(true);
        _touchEffectAnimator?.Update(0f);
    }
}
