/*
 * Moves a trigger body through doors and walls and checks which side of the sphere it is told to
 * be on, whether the interior is drawn and what the sound does. The constructor builds the sphere
 * with its mesh and door, then the sound manager, and collects each reported side in _sides. Tests
 * walk the body in small steps so that the physics raises enter, stay and exit contacts; the side
 * test calls the player directly instead. Door contacts report a side, while walls only show or
 * hide the interior.
 */
using System.Numerics;
using Plax.Engine.Audio;
using Plax.Engine.Core;
using Plax.Engine.Physics;
using Plax.Engine.Rendering;
using Plax.Experiences.Stadium;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Experiences.Stadium;

/// <summary>A door at the origin whose right axis (+x) points into the sphere, and the camera-borne body walking along x.</summary>
public class InsideDetectionTests : ModuleTest
{
    /// <summary>
    /// Sides in the order reported, true for inside; a passage through the door adds one on
    /// entering the trigger and one on leaving it.
    /// </summary>
    private readonly List<bool> _sides = new();
    private readonly Player _player;
    private readonly Video360Sphere _sphere;
    private readonly SceneObject _door;
    private readonly MeshRenderer _interior;
    private readonly AudioSource _music;
    private readonly AudioSource _cheer;
    private readonly PortalSoundManager _sound;

    public InsideDetectionTests()
    {
        _player = PlayerBody.Create(new Vector3(-2f, 0f, 0f));

        var sphereObject = new SceneObject("Sphere");
        var mesh = new SceneObject("FullSphere", sphereObject.Transform);
        _interior = mesh.AddComponent<MeshRenderer>();
        _sphere = sphereObject.AddComponent<Video360Sphere>(s => s.fullSphereVideo = mesh);
        _door = new SceneObject("Door", sphereObject.Transform) { Tag = "PortalDoor" };
        _door.AddComponent<BoxCollider>(c =>
        {
            c.isTrigger = true;
            // Half the depth, 0.15, plus the body's radius of 0.1 puts contact at x from -0.25 to
            // 0.25. The width ends at z = 0.6, so bodies walking at z = 3 never touch the door.
            c.size = new Vector3(0.3f, 2f, 1.2f);
        });

        var sound = new SceneObject("Sound");
        _cheer = sound.AddComponent<AudioSource>(a => a.clip = new AudioClip("hoho", 3f));
        _music = sound.AddComponent<AudioSource>(a => a.clip = new AudioClip("music", 60f));
        _sound = sound.AddComponent<PortalSoundManager>(m =>
        {
            m.hohoSource = _cheer;
            m.musicSource = _music;
        });
        Player.EventPlayerInsideSphere += _sides.Add;
        Runtime.Step(1f / 30f);
    }

    /// <summary>
    /// Splits the way into steps of at most 0.05 m, so the body cannot jump over a trigger: from -2
    /// to 2 takes 80. Only x is spread over the steps; z applies in full from the first, so callers
    /// set it beforehand. The two closing frames let the last contact be handled.
    /// </summary>
    private void WalkTo(float x, float z = 0f)
    {
        var from = _player.Transform.Position.X;
        var steps = (int)MathF.Ceiling(MathF.Abs(x - from) / 0.05f);
        for (var i = 1; i <= steps; i++)
        {
            _player.Transform.Position = new Vector3(from + (x - from) * i / steps, 0f, z);
            Runtime.Step(1f / 30f);
        }
        Runtime.StepFrames(2);
    }

    [Fact]
    public void Walking_through_the_door_and_back_tells_the_side_at_each_contact_and_the_music_follows()
    {
        Assert.False(_music.IsPlaying);
        _sound.OnPortalOpen();
        Assert.True(_music.IsPlaying);
        Assert.False(_cheer.IsPlaying);
        var cheers = _cheer.PlayCount;

        WalkTo(2f);
        // Entering at about x = -0.25 is still outside, leaving at about 0.25 is inside.
        Assert.Equal([false, true], _sides);
        Assert.True(_sphere.InsideSphere);
        Assert.True(_interior.Enabled);
        Assert.True(_cheer.IsPlaying);
        Assert.Equal(0f, _music.spatialBlend);

        WalkTo(-2f);
        Assert.Equal([false, true, true, false], _sides);
        Assert.False(_sphere.InsideSphere);
        Assert.Equal(1f, _music.spatialBlend);
        // Walking out adds no cheer; only the way in does.
        Assert.Equal(cheers + 1, _cheer.PlayCount);

        WalkTo(2f);
        Assert.Equal(cheers + 2, _cheer.PlayCount);
    }

    [Theory]
    [InlineData(-0.01f, false)]
    [InlineData(0f, true)]
    [InlineData(0.01f, true)]
    public void The_side_test_counts_the_door_plane_itself_as_inside(float x, bool inside)
    {
        // No frame is stepped, so the one reported side comes from the direct call below and not
        // from a physics contact.
        _player.Transform.Position = new Vector3(x, 0f, 0f);

        _player.PlayerTouchedPortal(_door);

        Assert.Equal([inside], _sides);
        Assert.Equal(inside, _sphere.InsideSphere);
    }

    // A wall 3 m beside the door, its right axis (+x) pointing into the sphere too; the body walks into it from outside.
    [Theory]
    [InlineData("PortalWall", false, -2f, false, true, true)]
    [InlineData("PortalWall", false, 2f, false, true, false)]
    [InlineData("PortalWall_Inner", false, -2f, false, false, false)]
    [InlineData("PortalWall_Inner", true, -2f, true, true, true)]
    public void A_wall_hides_the_interior_from_outside_and_leaving_it_shows_the_interior_again_only_back_outside_or_from_inside(
        string tag, bool inside, float leaveTo, bool shownWithin, bool shownAfterStayStep, bool shownAfter)
    {
        // Placed under the sphere because the player looks for the sphere among the wall's
        // parents.
        var wall = new SceneObject("Wall", _sphere.Transform) { Tag = tag };
        wall.Transform.Position = new Vector3(0f, 0f, 3f);
        wall.AddComponent<BoxCollider>(c =>
        {
            c.isTrigger = true;
            c.size = new Vector3(0.3f, 2f, 1f);
        });
        var contacts = new List<string>();
        Player.EventPlayerTriggerEnter += o => contacts.Add("enter " + o.Name);
        Player.EventPlayerTriggerExit += o => contacts.Add("exit " + o.Name);
        // Set by hand, as walls do not tell a side and the body never passes the door here.
        _sphere.InsideSphere = inside;
        _player.Transform.Position = new Vector3(-2f, 0f, 3f);
        Runtime.Step(1f / 30f);

        WalkTo(0f, z: 3f);
        Assert.Equal(shownWithin, _interior.Enabled);
        // Shown by force while the body stands in the wall: an inner wall touched from outside
        // hides it again at the next step, whereas an outer wall acts on entering and leaves it
        // shown.
        _sphere.ShowVideo();
        Runtime.Step(1f / 30f);
        Assert.Equal(shownAfterStayStep, _interior.Enabled);
        // Hidden by force, so an interior visible after the walk can only have been shown by
        // leaving the wall.
        _sphere.HideVideo();

        WalkTo(leaveTo, z: 3f);
        Assert.Equal(shownAfter, _interior.Enabled);
        Assert.Equal(["enter Wall", "exit Wall"], contacts);
        // Walls never tell a side.
        Assert.Empty(_sides);
    }

    [Fact]
    public void An_inner_wall_without_a_sphere_is_logged_once_per_contact_however_long_the_body_stays_in_it()
    {
        // Has no parent, so the search for a sphere finds none.
        var wall = new SceneObject("LoneWall") { Tag = "PortalWall_Inner" };
        wall.Transform.Position = new Vector3(0f, 0f, 3f);
        wall.AddComponent<BoxCollider>(c =>
        {
            c.isTrigger = true;
            c.size = new Vector3(0.3f, 2f, 1f);
        });
        _player.Transform.Position = new Vector3(-2f, 0f, 3f);
        Runtime.Step(1f / 30f);

        WalkTo(0f, z: 3f);
        Runtime.StepFrames(30);
        WalkTo(-2f, z: 3f);
        WalkTo(0f, z: 3f);
        Runtime.StepFrames(30);

        // Two contacts, one error each; the 60 frames spent standing in the wall add nothing.
        Assert.Equal(2, Logs.Errors.Count);
        Assert.All(Logs.Errors, e => Assert.Equal("Player: the trigger LoneWall (PortalWall_Inner) has no 360 sphere above it; contact ignored", e));
    }

    [Fact]
    public void A_low_frame_rate_notice_is_taken_once_while_the_sphere_is_enabled()
    {
        FPSDisplay.EventLowFPSTrigger?.Invoke();
        // The null check matters here, since the event may have no listener left after the first
        // notice.
        FPSDisplay.EventLowFPSTrigger?.Invoke();
        _sphere.Enabled = false;
        Assert.Null(FPSDisplay.EventLowFPSTrigger);

        Assert.Single(Logs.Entries, e => e.Text == "HandleLowFPSTrigger! Setting FullHD Video instead of 4K.");
    }
}
