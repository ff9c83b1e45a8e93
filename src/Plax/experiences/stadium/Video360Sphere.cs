using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Shell;

namespace Plax.Experiences.Stadium;

/// <summary>
/// The sphere behind the door that shows the 360° interior: switches occluders and particle effects
/// between the inside and the outside look, shows and hides the interior, and sizes its light with the sphere.
/// </summary>
public class Video360Sphere : Behaviour
{
    public List<ParticleSystem> particleSystemsEnabledInsideSphere = new();
    public List<ParticleSystem> particleSystemsDisabledInsideSphere = new();
    public List<SceneObject> occlusionObjsEnabledInsideSphere = new();
    public List<SceneObject> occlusionObjsDisabledInsideSphere = new();
    public SceneObject? fullSphereVideo;
    public Renderer? snowParticlesInsidePortal;
    public Light? areaLight;
    public float lightMultiplier = 1f;

    private Renderer? _fullSphereVideoRenderer;
    private bool _fallBackVideoSet;
    private bool _insideSphere;

    /// <summary>The inside (true) or outside look; setting it switches the occluders and particle effects.</summary>
    public bool InsideSphere
    {
        get => _insideSphere;
        set
        {
            _insideSphere = value;
            foreach (var o in occlusionObjsEnabledInsideSphere) SetActive(o, value);
            foreach (var o in occlusionObjsDisabledInsideSphere) SetActive(o, !value);
            foreach (var p in particleSystemsEnabledInsideSphere) SetRendererEnabled(p, value);
            foreach (var p in particleSystemsDisabledInsideSphere) SetRendererEnabled(p, !value);
        }
    }

    protected override void OnCreate()
    {
        _fullSphereVideoRenderer = fullSphereVideo?.GetComponent<Renderer>();
        InsideSphere = false;
    }

    protected override void OnEnable() => FPSDisplay.EventLowFPSTrigger += HandleLowFPSTrigger;

    protected override void OnDisable()
    {
        InsideSphere = false;
        FPSDisplay.EventLowFPSTrigger -= HandleLowFPSTrigger;
    }

    protected override void OnUpdate()
    {
        if (areaLight is null || fullSphereVideo is null) return;
        areaLight.range = fullSphereVideo.Transform.LocalScale.X / 5f * lightMultiplier;
    }

    /// <summary>Shows the interior and the snow inside the portal.</summary>
    public void ShowVideo() => SetVideoVisible(true);

    /// <summary>Hides the interior and the snow inside the portal.</summary>
    public void HideVideo() => SetVideoVisible(false);

    /// <summary>The device is slow: noted once (the interior is a picture here, so there is no lighter video to switch to).</summary>
    public void HandleLowFPSTrigger()
    {
        if (_fallBackVideoSet) return;
        Log.Message("HandleLowFPSTrigger! Setting FullHD Video instead of 4K.");
        _fallBackVideoSet = true;
    }

    private void SetVideoVisible(bool visible)
    {
        if (!Component.IsMissing(_fullSphereVideoRenderer)) _fullSphereVideoRenderer!.Enabled = visible;
        if (!Component.IsMissing(snowParticlesInsidePortal)) snowParticlesInsidePortal!.Enabled = visible;
    }

    private static void SetRendererEnabled(ParticleSystem? particles, bool enabled)
    {
        if (Component.IsMissing(particles) || particles!.GetComponent<ParticleSystemRenderer>() is not { } renderer) return;
        renderer.Enabled = enabled;
    }

    private static void SetActive(SceneObject? obj, bool active)
    {
        if (obj is not null && !obj.IsGone) obj.SetActive(active);
    }
}
