using Plax.Engine.Core;
using Plax.Engine.Physics;

namespace Plax.Experiences.Stadium;

/// <summary>
/// The body the AR camera carries. Its trigger contacts with the door and the sphere's walls tell on
/// which side of the door the user is; it publishes that side and shows or hides the interior.
/// </summary>
public class Player : Behaviour
{
    /// <summary>The body entered a trigger; the payload is the trigger's object.</summary>
    public static Action<SceneObject>? EventPlayerTriggerEnter;

    /// <summary>The body left a trigger; the payload is the trigger's object.</summary>
    public static Action<SceneObject>? EventPlayerTriggerExit;

    /// <summary>The body passed the door: true when it is now inside the sphere.</summary>
    public static Action<bool>? EventPlayerInsideSphere;

    public string PORTAL_DOOR_TAG = "PortalDoor";
    public string PORTAL_WALL_TAG = "PortalWall";
    public string PORTAL_WALL_INNER_TAG = "PortalWall_Inner";
    public bool showLogs;

    private StadiumPortal? _currentStadium;
    private bool _playerInsideSphere;

    /// <summary>The user level the door's level gate checks.</summary>
    public int Level { get; set; }

    protected override void OnCreate() => Level = 1;

    /// <summary>The door enabled last; its level gate decides whether the interior shows.</summary>
    public void SetCurrentStadium(StadiumPortal? stadium) => _currentStadium = stadium;

    /// <summary>
    /// The door is going away. Taken inside the sphere, the user is outside from now on: reported once
    /// here, since the contact of a destroyed door reports nothing.
    /// </summary>
    public void HandleStadiumDestroyed(StadiumPortal stadium)
    {
        if (_currentStadium != stadium) return;
        _currentStadium = null;
        if (!_playerInsideSphere) return;
        _playerInsideSphere = false;
        EventPlayerInsideSphere?.Invoke(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        LogContact("OnTriggerEnter", obj);
        EventPlayerTriggerEnter?.Invoke(obj);
        if (other.IsGone) return;
        if (obj.Tag == PORTAL_DOOR_TAG)
        {
            PlayerTouchedPortal(obj);
        }
        else if (obj.Tag == PORTAL_WALL_TAG || obj.Tag == PORTAL_WALL_INNER_TAG)
        {
            var sphere = SphereOf(obj);
            if (sphere is not null && !sphere.InsideSphere) sphere.HideVideo();
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        var obj = other.SceneObject;
        if (other.IsGone || obj.Tag != PORTAL_WALL_INNER_TAG) return;
        // A wall without a sphere was logged when the contact began: once per contact, not every step.
        var sphere = obj.GetComponentInParent<Video360Sphere>();
        if (sphere is not null && !sphere.InsideSphere) sphere.HideVideo();
    }

    protected override void OnTriggerExit(Collider other)
    {
        var obj = other.SceneObject;
        LogContact("OnTriggerExit", obj);
        EventPlayerTriggerExit?.Invoke(obj);
        // A collider that was destroyed leaves no side to tell. A wall without a sphere was logged when the contact began.
        if (other.IsGone) return;
        if (obj.Tag == PORTAL_DOOR_TAG)
        {
            PlayerTouchedPortal(obj);
        }
        else if (obj.Tag == PORTAL_WALL_TAG)
        {
            var sphere = obj.GetComponentInParent<Video360Sphere>();
            if (sphere is null || sphere.InsideSphere) return;
            var d = System.Numerics.Vector3.Dot(obj.Transform.Right, Transform.Position - obj.Transform.Position);
            if (showLogs) Log.Message("currentDot: " + d);
            if (d < 0f && LevelPasses()) sphere.ShowVideo();
            else sphere.HideVideo();
        }
        else if (obj.Tag == PORTAL_WALL_INNER_TAG)
        {
            var sphere = obj.GetComponentInParent<Video360Sphere>();
            if (sphere is not null && sphere.InsideSphere) sphere.ShowVideo();
        }
    }

    /// <summary>The side test at the door: in front of its right axis is inside, behind it outside (exactly on the plane counts as inside).</summary>
    public void PlayerTouchedPortal(SceneObject portal)
    {
        if (showLogs) Log.Message("PlayerTouchedPortal " + portal.Name + " " + portal.Tag);
        if (portal.Tag != PORTAL_DOOR_TAG) return;
        var d = System.Numerics.Vector3.Dot(portal.Transform.Right, Transform.Position - portal.Transform.Position);
        if (showLogs) Log.Message(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var sphere = SphereOf(portal);
        if (sphere is null) return;
        var inside = d >= 0f;
        sphere.InsideSphere = inside;
        _playerInsideSphere = inside;
        if (showLogs) Log.Message(inside ? "Player inside the sphere" : "Player outside the sphere");
        EventPlayerInsideSphere?.Invoke(inside);
        if (LevelPasses()) sphere.ShowVideo();
        else sphere.HideVideo();
    }

    private bool LevelPasses() => Component.IsMissing(_currentStadium) || _currentStadium!.ValidatePlayerLevel(Level);

    private static Video360Sphere? SphereOf(SceneObject trigger)
    {
        var sphere = trigger.GetComponentInParent<Video360Sphere>();
        if (sphere is null) Log.Error("Player: the trigger " + trigger.Name + " (" + trigger.Tag + ") has no 360 sphere above it; contact ignored");
        return sphere;
    }

    private void LogContact(string kind, SceneObject obj)
    {
        if (showLogs) Log.Message(kind + ": " + obj.Name + " tag: " + obj.Tag);
    }
}
