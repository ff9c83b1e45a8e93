using System.Globalization;
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Shell;
using Color = Plax.Engine.Math.Color;

namespace Plax.Experiences.Stadium;

/// <summary>
/// One section of the 360° interior. While the user is inside the sphere it watches the camera-borne body,
/// and when a look at it ends it reports the time spent, its number and the current interior.
/// </summary>
public class AnalyticsLookSpot : Behaviour
{
    /// <summary>Minimum cosine between the body's forward direction and the direction to the spot.</summary>
    public float lookThreshold = 0.75f;

    public Color debugLookingColor = new(1f, 0f, 0f, 1f);

    private Transform? _target;
    private int _id;
    private TextLabel? _idText;
    private bool _isLooking;
    private float _currentLookTime;
    private int _currentSphereIndex;
    private bool _isTrackingAnalytics;
    private bool _useDebugRenderer;

    protected override void OnCreate()
    {
        _useDebugRenderer = Runtime.App.IsEditor || Runtime.App.IsDebugBuild;
        _target = Runtime.FindFirst<Player>()?.Transform;
        _idText = GetComponentInChildren<TextLabel>(includeInactive: true);
        _idText?.SceneObject.SetActive(_useDebugRenderer);
    }

    protected override void OnEnable()
    {
        StadiumPortal.onChangedMaterial += SetIndex;
        Player.EventPlayerInsideSphere += SetTracking;
    }

    protected override void OnDisable()
    {
        StadiumPortal.onChangedMaterial -= SetIndex;
        Player.EventPlayerInsideSphere -= SetTracking;
    }

    /// <summary>The spot's number, written into its label.</summary>
    public void SetId(int id)
    {
        _id = id;
        if (_idText is not null) _idText.text = id.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The interior shown now.</summary>
    public void SetIndex(int index) => _currentSphereIndex = index;

    /// <summary>Looks count only inside the sphere; leaving it drops a look in progress without a report.</summary>
    public void SetTracking(bool value)
    {
        _isTrackingAnalytics = value;
        if (!value) _isLooking = false;
    }

    protected override void OnUpdate()
    {
        if (!_isTrackingAnalytics || Component.IsMissing(_target)) return;
        var d = Vector3.Normalize(Transform.Position - _target!.Position);
        var looking = Vector3.Dot(d, _target.Forward) > lookThreshold;
        if (looking != _isLooking)
        {
            if (looking) _currentLookTime = Runtime.Time.TimeSinceStart;
            else SendLookTime();
        }
        _isLooking = looking;
        if (_idText is not null && _idText.SceneObject.ActiveInHierarchy) _idText.color = looking ? debugLookingColor : Color.White;
    }

    private void SendLookTime()
    {
        var entry = StadiumContent.Interiors[_currentSphereIndex];
        if (!StadiumContent.TryReadInteriorId(entry, out var id)) return;
        AnalyticsManager.STADIUM_SECTION_LOOK_TIME.Send(PlayerData.SelectedTeam, (long)id, Runtime.Time.TimeSinceStart - _currentLookTime, (long)_id,
            entry["bundle_name"].ToJson());
    }
}
