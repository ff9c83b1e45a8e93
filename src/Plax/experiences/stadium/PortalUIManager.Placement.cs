/*
 * Turns the first touch into the door's position: each late update casts a camera ray through it
 * onto the floor plane, and PlacePortal moves the model to the hit and shows it. Nothing is placed
 * until InstantiatePortal has parked the model.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Experiences.Shared;

namespace Plax.Experiences.Stadium;

// Placing the parked portal model where a tap meets the floor plane.
public partial class PortalUIManager
{
    protected override void OnLateUpdate()
    {
        Runtime.App.TargetFrameRate = 30;
        var touches = Runtime.TouchScreen.Touches;
        _touchPhase = TouchPhaseReading.Read(touches);
        if (touches.Count == 0) return;
        var events = EventSystem.Current;
        if (events is not null && events.IsPointerOverUi(touches[0].FingerId)) return;
        if (_touchPhase == E_TOUCH_PHASE.ENDED || Component.IsMissing(_floorPlane)) return;
        // Being inactive is not enough: the flag is set once the model is loaded and cleared on
        // placing, so later taps can't move the door.
        if (_instantiatedPortal is not { IsGone: false } portal || portal.ActiveSelf || !_portalParked) return;
        if (Camera.Main is not { } camera) return;
        _ray = camera.ScreenRay(touches[0].Position);
        if (!InfinitePlane.From(_floorPlane!.Transform).Raycast(_ray, out var distance)) return;
        if (events?.SelectedObject is not null) return;
        PlacePortal(portal, _ray.GetPoint(distance), camera.Transform.Position);
    }

    // At the hit point, turned to the camera and then kept upright with its back to it.
    private void PlacePortal(SceneObject portal, Vector3 point, Vector3 cameraPosition)
    {
        var t = portal.Transform;
        t.Position = point;
        t.LookAt(cameraPosition);
        // Only the yaw is kept, so a camera above the point can't tilt the door; a yaw of 30
        // becomes 210.
        t.LocalEulerAngles = new Vector3(0f, t.LocalEulerAngles.Y + 180f, 0f);
        _portalParked = false;
        Log.Message("Portal placed at " + point.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        // Activated after the move, so it never shows at its parking height of 10000.
        portal.SetActive(true);
        GetComponent<PortalManager>()?.DisableARPlanes();
    }
}
