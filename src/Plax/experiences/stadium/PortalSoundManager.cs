using Plax.Engine.Audio;
using Plax.Engine.Core;

namespace Plax.Experiences.Stadium;

/// <summary>
/// The stadium sound: the music starts when the door opens; stepping inside plays a cheer and makes the
/// music plain stereo, stepping out makes it positional again.
/// </summary>
public class PortalSoundManager : Behaviour
{
    public AudioSource? hohoSource;
    public AudioSource? musicSource;

    private bool _lastValue;

    protected override void OnEnable()
    {
        Player.EventPlayerInsideSphere += OnSphereEnter;
        StadiumPortal.onOpenPortal += OnPortalOpen;
    }

    protected override void OnDisable()
    {
        Player.EventPlayerInsideSphere -= OnSphereEnter;
        StadiumPortal.onOpenPortal -= OnPortalOpen;
    }

    protected override void OnStart()
    {
        if (hohoSource is not null)
        {
            hohoSource.loop = false;
            hohoSource.playOnAwake = false;
            hohoSource.Stop();
        }
        if (musicSource is not null)
        {
            musicSource.loop = true;
            musicSource.playOnAwake = false;
            musicSource.Stop();
        }
    }

    /// <summary>The door opened: the music plays from its start.</summary>
    public void OnPortalOpen()
    {
        musicSource?.Play();
    }

    /// <summary>The user changed side; a repeated side changes nothing.</summary>
    public void OnSphereEnter(bool inside)
    {
        if (inside == _lastValue) return;
        if (inside)
        {
            if (hohoSource is not null && !hohoSource.IsPlaying) hohoSource.Play();
            if (musicSource is not null) musicSource.spatialBlend = 0f;
        }
        else if (musicSource is not null)
        {
            musicSource.spatialBlend = 1f;
        }
        _lastValue = inside;
    }
}
