using System.Collections;
using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.ImageTargets;
using Plax.Engine.Rendering;
using Plax.Services.Content;
using Plax.Services.Tracking;

namespace QUELM;

/// <summary>
/// Scene manager of the AR scenes with floor planes and image markers: the reference floor plane, the
/// start of image tracking once the content is downloaded, and the gyroscope fallback that holds the
/// marker at its last tracked pose while the session does not track.
/// </summary>
public class GameManager : ARSceneManager
{
    private static Plax.Services.Tracking.ImageTarget? _imageTarget;

    private ArTrackedImageManager? _arTrackedImageManager;
    private Vector3 _lastImagePos;
    private Quaternion _lastImageRot;
    private bool _hasRecordedPose;
    private bool _isOptraneScene;

    /// <summary>Set to the component when it is created; never cleared.</summary>
    public static GameManager? Instance { get; private set; }

    /// <summary>Raised once, when the first plane is found.</summary>
    public static event Action? onPlaneFound;

    /// <summary>The scene's image marker, searched for while none is cached.</summary>
    public static Plax.Services.Tracking.ImageTarget? ImageTarget
    {
        get
        {
            if (Component.IsMissing(_imageTarget)) _imageTarget = Runtime.Current?.FindFirst<Plax.Services.Tracking.ImageTarget>();
            return _imageTarget;
        }
    }

    /// <summary>Whether the main camera carries the image-target SDK's camera behaviour.</summary>
    public bool IsOptraneScene => _isOptraneScene;

    protected override void RaisePlaneFound() => onPlaneFound?.Invoke();

    protected override string PlanesVisibilityLog(bool value) => "SetARPlanesVisibility Renderers turned " + (value ? "on" : "off");

    protected override void OnCreate()
    {
        Instance = this;
        base.OnCreate();
        _arTrackedImageManager = Runtime.FindFirst<ArTrackedImageManager>();
    }

    protected override void OnStart()
    {
        base.OnStart();
        var sdk = Runtime.ImageTargets;
        sdk.RegisterStartedCallback(OnOptraneStarted);
        if (Camera.Main?.GetComponent<ImageTargetCamera>() is not null)
        {
            _isOptraneScene = true;
            StartRoutine(LoadDataCoroutine());
        }
    }

    protected override void OnUpdate()
    {
        if (ImageTarget is null) return;
        if (IsSessionNotTracking)
        {
            SetGyroTracking(true);
            return;
        }
        SetGyroTracking(false);
        if (gyroManager is not null && arCameraManager is not null)
        {
            gyroManager.Transform.LocalPosition = arCameraManager.Transform.LocalPosition;
            gyroManager.Transform.LocalRotation = arCameraManager.Transform.LocalRotation;
        }
    }

    /// <summary>Stores the marker's world position and rotation.</summary>
    public void RecordPosAndRot()
    {
        if (ImageTarget is not { } target) return;
        _lastImagePos = target.Transform.Position;
        _lastImageRot = target.Transform.Rotation;
        _hasRecordedPose = true;
    }

    /// <summary>Puts the marker back to the stored pose; leaves it as it is until a pose was recorded.</summary>
    public void SetPosAndRot()
    {
        if (!_hasRecordedPose || ImageTarget is not { } target) return;
        target.Transform.Position = _lastImagePos;
        target.Transform.Rotation = _lastImageRot;
    }

    /// <summary>Switches the gyroscope object on (holding the marker first) or off.</summary>
    public void SetGyroTracking(bool value)
    {
        if (value) SetPosAndRot();
        gyroManager?.SceneObject.SetActive(value);
    }

    /// <summary>Lets image tracking run for good: ends the tracker-stopping loop and a waiting dataset load.</summary>
    public void EnableOptraneTracking()
    {
        StopAllRoutines();
        Runtime.ImageTargets.Tracker.Start();
    }

    /// <summary>Run by the image-target SDK once it has started.</summary>
    public void OnOptraneStarted()
    {
        StartRoutine(DisableTrackingEnumerator());
    }

    /// <summary>Waits for the content download and the SDK, then loads the image-target dataset.</summary>
    public IEnumerator LoadDataCoroutine()
    {
        while (true)
        {
            if (Plax_BundleLoader.Instance is { DownloadOptraneDatasetAndJsonComplete: true } && Runtime.ImageTargets.HasStarted)
            {
                if (DynamicDataSetLoader.Instance is { } loader) loader.LoadDataSet();
                else Log.Error(Name + ": no DynamicDataSetLoader in the scene; the image-target dataset is not loaded");
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Stops the image tracker once every frame until <see cref="EnableOptraneTracking"/> ends it.</summary>
    public IEnumerator DisableTrackingEnumerator()
    {
        while (true)
        {
            Runtime.ImageTargets.Tracker.Stop();
            yield return null;
        }
    }
}
