using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Math;
using Plax.Engine.Rendering;
using Plax.Shell;
using Plax.Shell.Ui;

namespace Plax.Experiences.Store;

// Placing the mannequin on the floor in front of the user, once, on a change of the AR plane set.
public partial class EquipmentStoreManager
{
    /// <summary>Metres between the user and the placed mannequin, along the floor.</summary>
    public const float PlacementDistance = 1.5f;

    /// <summary>Handler of the plane manager's changes: places the mannequin once everything is ready.</summary>
    public void SetTrackableFound(ArPlanesChanged planes)
    {
        if (TutorialPanelManager.Instance is { } pager && pager.SceneObject.ActiveSelf) return;
        if (_manequimPlaced || _currentDownload is not null || _floorPlane is null || _instantiatedManequim is null || !_manequimReadyForPlacing) return;
        PlaceManequim();
    }

    /// <summary>Stands the mannequin 1.5 m in front of the camera on the floor, facing away from it, and shows the store.</summary>
    public void PlaceManequim()
    {
        if (_instantiatedManequim is null || _floorPlane is null || Camera.Main is not { } camera) return;
        var cameraTransform = camera.Transform;
        var eye = cameraTransform.Position;
        var ahead = cameraTransform.Forward with { Y = 0f };
        // Looking straight down leaves no direction along the floor: the mannequin stands at the user's feet.
        ahead = ahead.LengthSquared() > 1e-10f ? Vector3.Normalize(ahead) : Vector3.Zero;
        var manequim = _instantiatedManequim.Transform;
        manequim.Position = new Vector3(eye.X, _floorPlane.Transform.Position.Y, eye.Z) + PlacementDistance * ahead;
        manequim.LookAt(eye);
        manequim.LocalEulerAngles = new Vector3(0f, manequim.LocalEulerAngles.Y + 180f, 0f);
        _instantiatedManequim.SetActive(true);
        GetComponent<QUELM.GameManager>()?.DisableARPlanes();
        if (!_isDirectionalLightSetup) SetupDirectionalLight(cameraTransform);
        _manequimPlaced = true;
        ShowEquipmentStorePanel();
    }

    // The scene light turns with the user's view, levelled, its roll taken against the device's.
    private void SetupDirectionalLight(Engine.Core.Transform cameraTransform)
    {
        _isDirectionalLightSetup = true;
        if (directionalLightContainer is null) return;
        var light = directionalLightContainer.Transform;
        light.SetParent(null);
        light.Rotation = cameraTransform.Rotation;
        var e = light.LocalEulerAngles;
        var deviceRoll = Rotations.ToEuler(GyroRotate.DeviceRotation.Get()).Z;
        light.LocalEulerAngles = new Vector3(0f, e.Y - 180f, e.Z - deviceRoll);
    }
}
