/*
 * Drives a BlurEffect on the same object from the distance to one tracked scene object. OnCreate
 * sets up the trigger sphere and its rigidbody; OnTriggerStay then chooses the object to track and
 * stores the distance it was met at. OnUpdate turns the current distance, as a share of that
 * stored one, into blur strength. Release switches the effect off and forgets the object. Without
 * a BlurEffect the tracking still runs but nothing is drawn from it.
 */
using Plax.Engine.Core;
using Plax.Engine.Physics;
using Plax.Engine.Rendering;

namespace Plax.Shell.Ui;

/// <summary>
/// Blurs the camera picture while the camera's trigger sphere meets a scene object: the nearer the
/// object comes compared with where it was first met, the stronger the blur.
/// </summary>
public class BlurActivator : Behaviour
{
    public int maxBlurValue = 10;
    public int maxDownsampleValue = 4;
    public float triggerRadius = 0.5f;
    public float minDistanceToActivate = 0.5f;
    /// <summary>
    /// The reference for full distance, overwritten by OnTriggerStay whenever a new object becomes
    /// tracked.
    /// </summary>
    public float distanceToActivate = 0.5f;

    private SphereCollider? _collliderTrigger;
    private BlurEffect? _blurEffect;
    private Transform? _collidedTransform;
    private Collider? _collidedCollider;
    private Rigidbody? _rb;
    private readonly OnceLog _once = new();

    protected override void OnCreate()
    {
        _collliderTrigger = SceneObject.AddComponent<SphereCollider>(s =>
        {
            s.radius = triggerRadius;
            s.isTrigger = true;
        });
        _blurEffect = GetComponent<BlurEffect>();
        _rb = GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        // Kinematic and without gravity, so the body takes part in trigger detection without
        // physics moving the camera.
        _rb.isKinematic = true;
        _rb.useGravity = false;
        var layer = Runtime.Layers.NameToLayer("Camera");
        // A negative index means the layer is not defined; the object then keeps the layer it has.
        if (layer >= 0) SceneObject.Layer = layer;
    }

    protected override void OnTriggerStay(Collider other)
    {
        SetBlur(true);
        var tracked = Tracked;
        // The object already tracked keeps its first reference distance; refreshing it here would
        // hold the ratio near 1 and the blur would not grow. Another object takes over only when
        // strictly nearer.
        if (tracked is not null && (other.SceneObject == tracked.SceneObject || Distance(other.Transform) >= Distance(tracked))) return;
        _collidedCollider = other;
        _collidedTransform = other.Transform;
        // The floor keeps a late first contact from setting a tiny reference: met at 0.3 with a
        // minimum of 0.5, the reference is 0.5 and the ratio starts at 0.6.
        distanceToActivate = Math.Max(minDistanceToActivate, Distance(other.Transform));
    }

    protected override void OnTriggerExit(Collider other) => Release();

    protected override void OnUpdate()
    {
        if (Tracked is not { } tracked)
        {
            // Covers a tracked collider that was destroyed or disabled, where the blur has to end
            // without relying on OnTriggerExit.
            if (_blurEffect is { Enabled: true }) Release();
            return;
        }
        float r;
        if (distanceToActivate > 0f)
        {
            r = Math.Clamp(Distance(tracked) / distanceToActivate, 0f, 1f);
        }
        else
        {
            // No distance to compare with: the blur stays at its least, as at first contact.
            _once.Warning($"BlurActivator on {Name}: distanceToActivate {distanceToActivate} is not positive; the blur stays minimal");
            r = 1f;
        }
        if (_blurEffect is null) return;
        // At a ratio of 0.75 with the default maxima, 2.5 rounds up to 3 iterations and downsample
        // is 1; at 1 they are 1 and 0, at 0 they are 10 and 4.
        _blurEffect.iterations = Math.Max(1, (int)MathF.Ceiling((1f - r) * maxBlurValue));
        _blurEffect.downsample = Math.Clamp((int)MathF.Ceiling((1f - r) * maxDownsampleValue), 0, 10);
    }

    // The tracked object, or none once its collider is destroyed, disabled or inactive.
    private Transform? Tracked =>
        _collidedTransform is not null && !Component.IsMissing(_collidedCollider) && _collidedCollider!.IsActiveAndEnabled ? _collidedTransform : null;

    private float Distance(Transform other) => System.Numerics.Vector3.Distance(other.Position, Transform.Position);

    private void Release()
    {
        SetBlur(false);
        _collidedTransform = null;
        _collidedCollider = null;
    }

    private void SetBlur(bool enabled)
    {
        if (_blurEffect is not null) _blurEffect.Enabled = enabled;
    }
}
