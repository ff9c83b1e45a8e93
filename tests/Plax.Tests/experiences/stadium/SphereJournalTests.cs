/*
 * Drives a hand-built sphere, door, player and sound manager through side tests, wall crossings,
 * look switches, light range and music. The constructor builds the scene anew for each test case
 * and records the values of the static inside/outside event in _sides. Door tests place the body
 * and call PlayerTouchedPortal directly, while the wall test walks it through a real trigger in
 * small steps. The sound tests call the manager or raise the door's opening event, then compare
 * play counts with a baseline.
 */
using System.Numerics;
using Plax.Engine.Audio;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Physics;
using Plax.Engine.Rendering;
using Plax.Experiences.Stadium;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Experiences.Stadium;

/// <summary>
/// A sphere with its occluders, particle effects and light, a door standing away from the origin and
/// turned, the camera-borne body, and the stadium sound.
/// </summary>
public class SphereJournalTests : ModuleTest
{
    /// <summary>
    /// With this offset, a side test that measured from the world origin, or along the world x
    /// axis, would give wrong answers in the cases below.
    /// </summary>
    private static readonly Vector3 DoorAt = new(5f, 0f, 3f);

    private readonly List<bool> _sides = new();
    private readonly Player _player;
    private readonly Video360Sphere _sphere;
    private readonly SceneObject _door;
    private readonly MeshRenderer _interior;
    private readonly ParticleSystemRenderer _snow;
    private readonly SceneObject _insideOccluder;
    private readonly SceneObject _outsideOccluder;
    private readonly ParticleSystemRenderer _insideSparks;
    private readonly ParticleSystemRenderer _outsideGlow;
    private readonly Light _light;
    private readonly AudioSource _music;
    private readonly AudioSource _cheer;
    private readonly PortalSoundManager _sound;

    public SphereJournalTests()
    {
        // The body starts 25 m from the door along x, so nothing is touched before a test moves
        // it.
        _player = PlayerBody.Create(new Vector3(-20f, 0f, 0f));

        var sphereObject = new SceneObject("Sphere");
        var mesh = new SceneObject("FullSphere", sphereObject.Transform);
        mesh.Transform.LocalScale = new Vector3(5f);
        _interior = mesh.AddComponent<MeshRenderer>();
        _snow = Particles("Snow", sphereObject);
        _insideSparks = Particles("InsideSparks", sphereObject);
        _outsideGlow = Particles("OutsideGlow", sphereObject);
        _insideOccluder = new SceneObject("InsideOccluder", sphereObject.Transform);
        _outsideOccluder = new SceneObject("OutsideOccluder", sphereObject.Transform);
        _light = new SceneObject("AreaLight", sphereObject.Transform).AddComponent<Light>();
        _sphere = sphereObject.AddComponent<Video360Sphere>(s =>
        {
            s.fullSphereVideo = mesh;
            s.snowParticlesInsidePortal = _snow;
            s.areaLight = _light;
            s.occlusionObjsEnabledInsideSphere.Add(_insideOccluder);
            s.occlusionObjsDisabledInsideSphere.Add(_outsideOccluder);
            s.particleSystemsEnabledInsideSphere.Add(_insideSparks.GetComponent<ParticleSystem>()!);
            s.particleSystemsDisabledInsideSphere.Add(_outsideGlow.GetComponent<ParticleSystem>()!);
        });
        // Away from the origin and turned a quarter: its right axis (into the sphere) points along -z.
        sphereObject.Transform.Position = DoorAt;
        // With this yaw the door's right axis is (0, 0, -1) and its forward axis is (1, 0, 0).
        sphereObject.Transform.Rotation = Rotations.Euler(0f, 90f, 0f);
        _door = new SceneObject("Door", sphereObject.Transform) { Tag = "PortalDoor" };

        var sound = new SceneObject("Sound");
        _cheer = sound.AddComponent<AudioSource>(a => a.clip = new AudioClip("hoho", 3f));
        _music = sound.AddComponent<AudioSource>(a => a.clip = new AudioClip("music", 60f));
        _sound = sound.AddComponent<PortalSoundManager>(m =>
        {
            m.hohoSource = _cheer;
            m.musicSource = _music;
        });
        // Every raised value is kept in order, so a test can tell a missing report from a repeated
        // one.
        Player.EventPlayerInsideSphere += _sides.Add;
        Runtime.Step(1f / 30f);
    }

    /// <summary>
    /// Returns the renderer because the tests read its Enabled flag; the system on the same object
    /// is fetched with GetComponent where the sphere needs it.
    /// </summary>
    private static ParticleSystemRenderer Particles(string name, SceneObject parent)
    {
        var obj = new SceneObject(name, parent.Transform);
        obj.AddComponent<ParticleSystem>();
        return obj.AddComponent<ParticleSystemRenderer>();
    }

    private Vector3 Right => _door.Transform.Right;

    private Vector3 Forward => _door.Transform.Forward;

    /// <summary>What the sphere shows, as the user would see it.</summary>
    private string Look =>
        string.Join(" ", new[]
        {
            _insideOccluder.ActiveSelf ? "insideOccluder" : null,
            _outsideOccluder.ActiveSelf ? "outsideOccluder" : null,
            _insideSparks.Enabled ? "sparks" : null,
            _outsideGlow.Enabled ? "glow" : null,
        }.Where(s => s is not null));

    // Offsets from the door along its right axis (the side) and along its forward and up axes (which tell nothing).
    [Theory]
    [InlineData(-0.01f, 0f, 0f, false)]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0.01f, 0f, 0f, true)]
    [InlineData(-0.01f, 0.5f, 1f, false)]
    [InlineData(0.01f, -0.5f, -1f, true)]
    [InlineData(-2f, 3f, 0f, false)]
    [InlineData(2f, -3f, 0f, true)]
    public void The_side_test_of_a_door_away_from_the_origin_and_turned_reads_the_door_s_own_right_axis(
        float alongRight, float alongForward, float up, bool inside)
    {
        // Guards the setup: if the door were not turned, the offsets below would no longer tell
        // its own axis from the world's. For alongRight -0.01 the body stands at (5, 0, 3.01),
        // with the same world x as the door.
        Assert.Equal(-1f, Right.Z, 4);
        _player.Transform.Position = DoorAt + Right * alongRight + Forward * alongForward + Vector3.UnitY * up;
        // Hidden first, so that the last assertion proves the touch itself shows the interior, on
        // either side.
        _sphere.HideVideo();

        _player.PlayerTouchedPortal(_door);

        Assert.Equal([inside], _sides);
        Assert.Equal(inside, _sphere.InsideSphere);
        Assert.True(_interior.Enabled);
    }

    // An outer wall 3 m along the door, turned with it; the body crosses it and leaves it towards the outside
    // (against the right axis), the inside, or along the wall exactly on its plane.
    [Theory]
    [InlineData(false, -1f, 0f, true)]
    [InlineData(false, 1f, 0f, false)]
    [InlineData(false, 0f, 1f, false)]
    [InlineData(true, -1f, 0f, false)]
    public void Leaving_an_outer_wall_away_from_the_origin_shows_the_interior_only_towards_the_outside_with_the_outside_look(
        bool insideLook, float leaveAlongRight, float leaveAlongForward, bool shown)
    {
        var wall = new SceneObject("Wall", _sphere.Transform) { Tag = "PortalWall" };
        // Local z 3 under the turned sphere puts the wall at world (8, 0, 3). Its box is 0.3 m
        // thick along the right axis and 1 m wide along the forward axis.
        wall.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
        wall.AddComponent<BoxCollider>(c =>
        {
            c.isTrigger = true;
            c.size = new Vector3(0.3f, 2f, 1f);
        });
        var at = wall.Transform.Position;
        Runtime.Step(1f / 30f);
        // Set directly instead of through the door, so the look is chosen without a side being
        // reported and _sides can be checked as empty at the end.
        _sphere.InsideSphere = insideLook;
        // From beside the wall into it, then out the chosen way.
        var start = leaveAlongForward != 0f ? at - Forward * 1.5f : at - Right * leaveAlongRight * 1.5f;
        // The start lies opposite the exit, so the body passes straight through. For
        // leaveAlongRight -1 it starts at (8, 0, 1.5) and ends at (8, 0, 4.5). The door has no
        // collider here, so the long walk from the starting place triggers no side test.
        WalkBody(start);
        WalkBody(at);
        // Hidden while the body stands in the wall, so that an enabled interior at the end can
        // come from the leaving alone.
        _sphere.HideVideo();
        WalkBody(at + Right * leaveAlongRight * 1.5f + Forward * leaveAlongForward * 1.5f);

        Assert.Equal(shown, _interior.Enabled);
        Assert.Empty(_sides);
    }

    [Fact]
    public void A_door_trigger_without_a_sphere_above_it_is_one_error_and_tells_no_side()
    {
        // It carries the door's tag but has no parent, so a search upwards from it finds no
        // Video360Sphere.
        var stray = new SceneObject("StrayDoor") { Tag = "PortalDoor" };

        _player.PlayerTouchedPortal(stray);

        Assert.Empty(_sides);
        Assert.Single(Logs.Errors, e => e.Contains("StrayDoor", StringComparison.Ordinal));
    }

    /// <summary>
    /// Moves in steps of at most 5 cm with a frame after each, because a single jump could carry
    /// the body past the 0.3 m thick trigger without a frame inside it. A distance of 0.12 m gives
    /// 3 steps; a distance of zero still gives one.
    /// </summary>
    private void WalkBody(Vector3 to)
    {
        var from = _player.Transform.Position;
        var steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(from, to) / 0.05f));
        for (var i = 1; i <= steps; i++)
        {
            // The last fraction is exactly 1, so the body ends on the requested point.
            _player.Transform.Position = Vector3.Lerp(from, to, i / (float)steps);
            Runtime.Step(1f / 30f);
        }
        Runtime.StepFrames(2);
    }

    [Fact]
    public void The_occluders_and_particle_effects_switch_with_each_side_and_a_disabled_sphere_returns_to_the_outside_look()
    {
        var looks = new List<string> { Look };
        _player.Transform.Position = DoorAt + Right;
        _player.PlayerTouchedPortal(_door);
        looks.Add(Look);
        _player.Transform.Position = DoorAt - Right;
        _player.PlayerTouchedPortal(_door);
        looks.Add(Look);
        _player.Transform.Position = DoorAt + Right;
        _player.PlayerTouchedPortal(_door);
        looks.Add(Look);
        // Disabled while the inside look is on, so the last entry of the list shows that disabling
        // alone brings the outside look back.
        _sphere.Enabled = false;
        looks.Add(Look);

        Assert.Equal(
            ["outsideOccluder glow", "insideOccluder sparks", "outsideOccluder glow", "insideOccluder sparks", "outsideOccluder glow"],
            looks);
        Assert.False(_sphere.InsideSphere);
    }

    [Fact]
    public void Showing_and_hiding_the_interior_takes_the_snow_with_it()
    {
        _sphere.HideVideo();
        Assert.False(_interior.Enabled);
        Assert.False(_snow.Enabled);

        _sphere.ShowVideo();
        Assert.True(_interior.Enabled);
        Assert.True(_snow.Enabled);
    }

    // The light sits at the sphere's centre; its range follows the sphere's size each frame.
    [Theory]
    [InlineData(5f, 1f, 1f)]
    [InlineData(10f, 1f, 2f)]
    [InlineData(5f, 2.5f, 2.5f)]
    [InlineData(0f, 3f, 0f)]
    public void The_light_reaches_a_fifth_of_the_sphere_s_scale_times_its_multiplier_and_follows_a_growing_sphere(
        float scale, float multiplier, float reach)
    {
        _sphere.lightMultiplier = multiplier;
        // Y and Z stay at 1, which shows that the X scale alone sets the range. Scale 10 with
        // multiplier 1 gives 10 / 5 * 1 = 2, and the doubled scale of 20 then gives 4.
        _sphere.fullSphereVideo!.Transform.LocalScale = new Vector3(scale, 1f, 1f);
        Runtime.Step(1f / 30f);

        Assert.Equal(reach, _light.range, 4);

        _sphere.fullSphereVideo.Transform.LocalScale = new Vector3(scale * 2f, 1f, 1f);
        Runtime.Step(1f / 30f);
        Assert.Equal(reach * 2f, _light.range, 4);
    }

    [Fact]
    public void The_cheer_plays_once_per_entry_never_over_itself_and_the_music_goes_plain_stereo_inside_only()
    {
        var journal = new List<string>();
        // Counts are taken relative to this value, so plays during setup would not matter.
        var played = _cheer.PlayCount;
        void Report(bool inside)
        {
            _sound.OnSphereEnter(inside);
            journal.Add($"{(inside ? "in" : "out")} cheers={_cheer.PlayCount - played} blend={_music.spatialBlend}");
        }

        var startBlend = _music.spatialBlend;
        _sound.OnSphereEnter(false);
        // The first "outside" after the start changes nothing.
        Assert.Equal(startBlend, _music.spatialBlend);

        // The second entry comes at once, while the cheer is playing, and must leave the count at
        // 1.
        Report(true);
        Report(true);
        Runtime.StepFrames(30);
        Report(false);
        // Back inside while the 3 s cheer still plays: it is not started again.
        Report(true);
        // Together with the 30 frames before, this is about 4.3 s since the cheer started. The 3 s
        // clip is over, so the last entry may play it again and the count becomes 2.
        Runtime.StepFrames(100);
        Report(false);
        Report(true);

        Assert.Equal(
            ["in cheers=1 blend=0", "in cheers=1 blend=0", "out cheers=1 blend=1", "in cheers=1 blend=0", "out cheers=1 blend=1", "in cheers=2 blend=0"],
            journal);
    }

    [Fact]
    public void Each_opening_plays_the_music_from_its_start_and_the_sound_stops_hearing_once_disabled()
    {
        Assert.False(_music.IsPlaying);
        Assert.True(_music.loop);
        Assert.False(_cheer.loop);
        var played = _music.PlayCount;
        var cheers = _cheer.PlayCount;

        OpenDoor();
        Assert.True(_music.IsPlaying);
        // Three seconds of playing put the music well away from its start, so the reset after the
        // second opening can be seen.
        Runtime.StepFrames(90);
        Assert.True(_music.Time > 2.5f);

        OpenDoor();
        Assert.Equal(played + 2, _music.PlayCount);
        // OpenDoor runs one frame after the event, so the time is a little above zero rather than
        // exactly zero.
        Assert.True(_music.Time < 0.1f);

        _sound.Enabled = false;
        OpenDoor();
        // The event still has a subscriber after the sound is disabled, namely the _sides
        // recorder, so raising it directly does not hit a null delegate.
        Player.EventPlayerInsideSphere!(true);
        Assert.Equal(played + 2, _music.PlayCount);
        Assert.Equal(cheers, _cheer.PlayCount);
    }

    // The door's opening event, raised as the door raises it.
    private void OpenDoor()
    {
        // A fresh door for each call, destroyed afterwards, makes two calls two separate openings.
        var door = new SceneObject("StadiumDoor").AddComponent<StadiumPortal>();
        door.OpenPortal();
        Runtime.Destroy(door.SceneObject);
        Runtime.Step(1f / 30f);
    }
}
