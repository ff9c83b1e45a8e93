/*
 * Plays whole visits to the portal door through the stepped runtime and checks them against what
 * the door shows and against two journals, the log entries and the analytics events. A test runs
 * Load, PlaceDoor and usually WaitForInterior(1) before it acts, because a change of interior is
 * measured from an interior already on show. The journals only grow within a test, so the helpers
 * count from its start and later waits ask for 2, 3 or 4. Walking about three metres from the
 * start point opens the door, while Change360Material or a carousel tap swaps the interior.
 */
using System.Globalization;
using System.Numerics;
using Plax.DevServer.Bucket;
using Plax.Engine.Analytics;
using Plax.Engine.Audio;
using Plax.Engine.Core;
using Plax.Engine.Ui;
using Plax.Experiences.Stadium;
using Plax.Shell.Ui;

namespace Plax.Tests.Experiences.Stadium;

/// <summary>What the door shows, fades and reports over a visit, on the real scene.</summary>
public class DoorJournalTests : StadiumSceneTest
{
    /// <summary>
    /// An eighth of a second is exact in binary, so fade values summed step by step match the
    /// expected k * step without rounding drift.
    /// </summary>
    private const float Frame = 0.125f;

    private SceneObject Particles => Door.portalParticles!;

    private AudioSource Music => Runtime.FindFirst<PortalSoundManager>()!.musicSource!;

    private string InteriorShown => Door.sphereRenderer!.sharedMaterial!.Name;

    private float Open => Door.portalMaterial!.GetFloat("_Open");

    /// <summary>
    /// The query runs afresh at each enumeration, so a result kept in a variable also sees events
    /// sent later unless it is copied with ToArray.
    /// </summary>
    private IEnumerable<AnalyticsEvent> Sent(string name) => Analytics.Events.Where(e => e.Name == name);

    /// <summary>
    /// Single makes a missing or doubled parameter fail the test here.
    /// </summary>
    private static object Value(AnalyticsEvent e, string parameter) => e.Parameters!.Single(p => p.Name == parameter).Value;

    /// <summary>
    /// Waits until the total of seen events since the test began equals the argument, then returns
    /// the runtime's clock as the moment the interior counts as shown. The match is exact: a total
    /// already past the number never satisfies it.
    /// </summary>
    private float WaitForInterior(int seen)
    {
        Runtime.Until(() => Sent("stadium_portal_seen").Count() == seen, "stadium_portal_seen was not sent");
        return Runtime.Time.TimeSinceStart;
    }

    /// <summary>
    /// Counts openings over the whole test, so a door that opens a second time gives 2.
    /// </summary>
    private int Opened => Logs.Entries.Count(e => e.Text == "Portal opened");

    [Fact]
    public void The_walked_distance_counts_from_the_placement_point_and_a_door_enabled_again_waits_anew_with_its_particles()
    {
        Load();
        WalkTo(new Vector3(0f, 1.5f, -2f));
        PlaceDoor();
        var from = World.DevicePose.Position;
        Assert.True(Particles.ActiveSelf);
        Assert.True(Ui.buttonInfo!.ActiveSelf);

        // Sideways, away from the door: 2.9 m from the placement point, 3.6 m from where the model was made.
        WalkTo(from + new Vector3(-2.9f, 0f, 0f));
        // Extra frames give a late opening the chance to show itself before the count is checked.
        Runtime.StepFrames(3);
        Assert.Equal(0, Opened);
        Assert.Equal(Vector3.Zero, Door.Transform.Find("Frame")!.LocalScale);
        Assert.True(Particles.ActiveSelf);
        Assert.False(Music.IsPlaying);

        WalkTo(from + new Vector3(-3.05f, 0f, 0f));
        Assert.Equal(1, Opened);
        Assert.False(Particles.ActiveSelf);
        Assert.False(Ui.buttonInfo.ActiveSelf);
        Assert.True(Music.IsPlaying);
        // Kept so that the second opening can be checked as exactly one more start of the music.
        var plays = Music.PlayCount;

        // Enabled again: a new start point, the frame back at nothing, the particles back on.
        Door.SceneObject.SetActive(false);
        Door.SceneObject.SetActive(true);
        var frame = Door.Transform.Find("Frame")!;
        Assert.True(Particles.ActiveSelf);
        Assert.Equal(Vector3.Zero, frame.LocalScale);
        // This point lies some 3.05 m to the left of the first one. Walking 3.05 m to the right
        // therefore ends about where the first walk began, and a distance still counted from the
        // old point would be near 0 and open nothing.
        var again = World.DevicePose.Position;
        WalkTo(again + new Vector3(2.9f, 0f, 0f));
        Runtime.StepFrames(30);
        Assert.Equal(1, Opened);
        Assert.Equal(Vector3.Zero, frame.LocalScale);

        WalkTo(again + new Vector3(3.05f, 0f, 0f));
        Assert.Equal(2, Opened);
        Assert.Equal(plays + 1, Music.PlayCount);
        Runtime.StepFrames(30);
        Assert.True(frame.LocalScale.X > 0.2f);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void The_opening_hides_the_interior_and_its_snow_from_a_tenth_of_a_second_to_six_seconds_and_never_shows_the_locked_look()
    {
        Load();
        PlaceDoor();
        WaitForInterior(1);
        var sphere = Door.GetComponentInChildren<Video360Sphere>()!;
        var snow = sphere.snowParticlesInsidePortal!;
        WalkTo(World.DevicePose.Position + new Vector3(-3.05f, 0f, 0f));
        // Read once the walk has ended, so the hidden times below count from the opening.
        var openedAt = Runtime.Time.TimeSinceStart;
        Assert.Equal(1, Opened);

        var hidden = new List<float>();
        // Seven seconds at 30 frames each run one second past the expected end, enough to see the
        // interior come back and stay.
        for (var frame = 0; frame < 7 * 30; frame++)
        {
            Runtime.Step(1f / 30f);
            var t = Runtime.Time.TimeSinceStart - openedAt;
            Assert.Equal(Door.sphereRenderer!.Enabled, snow.Enabled);
            if (!Door.sphereRenderer.Enabled) hidden.Add(t);
            Assert.False(Door.lockedRenderer!.Enabled);
            Assert.Equal("", Door.levelText!.text);
        }

        // Visibility is sampled after each step, so the first hidden sample may come up to one
        // frame after 0.1 s, and the last up to one frame before 6 s. The extra thousandth absorbs
        // float error.
        Assert.InRange(hidden[0], 0.1f - 1e-3f, 0.1f + 1f / 30f + 1e-3f);
        Assert.InRange(hidden[^1], 6f - 1f / 30f - 1e-3f, 6f + 1e-3f);
        // Proves there is no flicker: the hidden samples must fill the span without a gap. From
        // 0.133 s to 5.967 s, for instance, lie 175 frame lengths, hence 176 samples; one visible
        // frame in between would make the count fall short.
        Assert.Equal(hidden.Count, (int)MathF.Round((hidden[^1] - hidden[0]) * 30f) + 1);
    }

    [Fact]
    public void A_door_switched_off_during_its_first_interior_loads_that_interior_again_once_switched_on()
    {
        Load();
        PlaceDoor();
        // The log line marks the download as begun, so switching the door off next interrupts it
        // midway.
        Runtime.Until(() => Logs.Has("Downloading portal material"), "no log line \"Downloading portal material\"");

        Door.SceneObject.SetActive(false);
        Runtime.StepFrames(3);
        Door.SceneObject.SetActive(true);
        WaitForInterior(1);

        Assert.Equal("interior_velkora_pitch", InteriorShown);
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void An_interior_download_outlasting_the_fade_shows_its_progress_each_frame_and_the_indicator_still_goes_once_it_is_there()
    {
        Load("4");
        PlaceDoor();
        WaitForInterior(1);
        Runtime.StepFrames(3);
        var icon = Ui.downloadingIcon!;
        var text = Ui.downloadPercentageText!;
        Assert.False(icon.Enabled);
        var path = BundlePath("interior_velkora_pitch");
        // Set only after the first interior is there. The hold keeps the pitch bundle's answer
        // back until Release is called for the same path, which lets the fade finish first.
        Bucket.Server.SetFault(path, new BucketFault.Hold());

        Door.Change360Material(null, 0);
        Runtime.StepFrames(3);
        Assert.True(icon.Enabled && text.Enabled);
        // A marker the door has to overwrite: finding "0%" one step later shows that the text is
        // written anew each frame, not just when the download starts.
        text.text = "?";
        Runtime.Step(1f / 30f);
        Assert.Equal("0%", text.text);
        // Past the second the fade-in takes: the door waits fully faded.
        Runtime.StepFrames(45);
        Assert.True(Open >= 1f);
        Assert.True(icon.Enabled);

        Bucket.Server.Release(path);
        WaitForInterior(2);
        Runtime.StepFrames(2);
        Assert.Equal("interior_velkora_pitch", InteriorShown);
        Assert.False(icon.Enabled || text.Enabled);
    }

    /// <summary>
    /// With steps of 0.125 s, speed 1 moves the fade by 0.125 a frame and needs 8 steps to reach 1;
    /// speed 2 moves it by 0.25 and needs 4.
    /// </summary>
    [Theory]
    [InlineData(1f, 8)]
    [InlineData(2f, 4)]
    public void A_change_fades_in_at_its_speed_with_the_finish_on_every_step_once_downloaded_swaps_at_the_top_and_ends_faded_out(float speed, int steps)
    {
        Load("4");
        PlaceDoor();
        WaitForInterior(1);
        // Pitch once, so that the stands come back from the cache, downloaded before the first fade step.
        Door.Change360Material(null, 0);
        WaitForInterior(2);
        Assert.Equal("interior_velkora_pitch", InteriorShown);

        var events = new List<string>();
        void Updated(float p) => events.Add("update");
        void Finished() => events.Add("finish");
        void Changed(int i) => events.Add("changed " + i);
        // These events are static, so the handlers are taken off again after the recording;
        // otherwise they would outlive this door.
        StadiumPortal.onUpdateDownloadPortal += Updated;
        StadiumPortal.onFinishDownloadPortal += Finished;
        StadiumPortal.onChangedMaterial += Changed;
        // Changed only now, so both earlier interiors load at the door's own speed.
        Door.portalFadeSpeed = speed;
        // Frames of a fixed length from here; the change's first step runs at the click itself.
        Runtime.Step(Frame);
        var frames = new List<string>();
        // Writes one frame as fade value, interior without its common prefix, and the callbacks
        // heard, such as "0.25 pitch update". TrimEnd drops the blank left when no callback came.
        void Record() => frames.Add(string.Create(CultureInfo.InvariantCulture,
            $"{Open:0.###} {InteriorShown["interior_velkora_".Length..]} {string.Join(",", events)}").TrimEnd());
        Door.Change360Material(null, 2);
        Record();
        // Forty steps cap the loop, so a change that never reports its end fails in the
        // comparisons below and does not hang.
        for (var i = 0; i < 40 && !events.Contains("changed 2"); i++)
        {
            // Cleared before the step, so each record holds the callbacks of its own frame; the
            // first record holds those of the click.
            events.Clear();
            Runtime.Step(Frame);
            Record();
        }
        StadiumPortal.onUpdateDownloadPortal -= Updated;
        StadiumPortal.onFinishDownloadPortal -= Finished;
        StadiumPortal.onChangedMaterial -= Changed;

        var step = Frame * speed;
        string At(float v, string shown, string what = "") => string.Create(CultureInfo.InvariantCulture, $"{v:0.###} {shown} {what}").TrimEnd();
        // A cached bundle is there from the frame after the click on.
        var fadeIn = Enumerable.Range(1, steps).Select(k => At(k * step, "pitch", k == 1 ? "update" : "finish"));
        Assert.Equal(fadeIn, frames.Take(steps));
        // At the top the stands' materials go on, the door fully faded.
        var top = frames.Skip(steps).TakeWhile(f => f.StartsWith("1 ", StringComparison.Ordinal)).ToList();
        Assert.All(top, f => Assert.Contains(f, new[] { "1 pitch", "1 stands" }));
        Assert.Equal("1 stands", top[^1]);
        // At speed 2 the fade runs 0.75, 0.5, 0.25, 0, and the changed callback comes one frame
        // later, still at 0.
        var fadeOut = Enumerable.Range(1, steps).Select(k => At(1f - k * step, "stands")).Append("0 stands changed 2");
        Assert.Equal(fadeOut, frames.Skip(steps + top.Count));
        Assert.Equal(3, Sent("stadium_portal_seen").Count());
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void The_viewing_times_sent_on_a_change_and_when_the_door_goes_are_the_seconds_each_interior_was_shown()
    {
        Load("4");
        PlaceDoor();
        var shownAt = WaitForInterior(1);
        Runtime.StepFrames(120);
        Door.Change360Material(null, 0);
        // One moment serves both interiors: the stands' time ends and the pitch's begins when the
        // new interior is reported as seen. Download and fade-in thus count towards the old
        // interior.
        var changedAt = WaitForInterior(2);
        Runtime.StepFrames(75);
        var leftAt = Runtime.Time.TimeSinceStart;

        // The team change takes the door away, which sends the time of the interior still on show.
        // It happens within the two frames stepped next, hence the 2f / 30f in the upper bound
        // below.
        TeamsDropDown().Invoke("ostrevane");
        Runtime.StepFrames(2);

        var times = Sent("stadium_portal_session_time").ToArray();
        Assert.Equal(2, times.Length);
        // The name is sent with quotation marks as part of its value.
        Assert.Equal("\"interior_velkora_stands\"", Value(times[0], "name"));
        Assert.Equal(4L, Value(times[0], "id"));
        Assert.Equal("velkora", Value(times[0], "team"));
        Assert.InRange((double)Value(times[0], "time"), changedAt - shownAt - 0.001, changedAt - shownAt + 0.001);
        Assert.True(changedAt - shownAt > 4f);
        Assert.Equal("\"interior_velkora_pitch\"", Value(times[1], "name"));
        Assert.Equal(Value(Sent("stadium_portal_seen").ElementAt(1), "id"), Value(times[1], "id"));
        Assert.InRange((double)Value(times[1], "time"), leftAt - changedAt - 0.001, leftAt - changedAt + 2f / 30f + 0.001);
        Assert.True(leftAt - changedAt > 2.4f);
    }

    [Fact]
    public void A_failed_change_keeps_the_interior_shown_but_still_fades_out_and_counts_the_new_interior_as_seen()
    {
        // Only the pitch's bundle fails. Load("4") starts with the stands, so the first interior
        // still arrives.
        Bucket.Server.SetFault(BundlePath("interior_velkora_pitch"), new BucketFault.Status(404));
        Load("4");
        PlaceDoor();
        var shownAt = WaitForInterior(1);
        var changes = new List<int>();
        StadiumPortal.onChangedMaterial += changes.Add;

        Door.Change360Material(null, 0);
        var endedAt = WaitForInterior(2);
        // Removing works although changes.Add is written out anew, because delegates for the same
        // method on the same list are equal.
        StadiumPortal.onChangedMaterial -= changes.Add;

        // The change is reported with its index, 0, even though no new material went on.
        Assert.Equal([0], changes);
        Assert.Equal("interior_velkora_stands", InteriorShown);
        Assert.True(Open <= 0f);
        Assert.True(Ui.connectionErrorPanel!.ActiveSelf);
        var seen = Sent("stadium_portal_seen").Last();
        Assert.Equal("\"interior_velkora_pitch\"", Value(seen, "name"));
        var time = Assert.Single(Sent("stadium_portal_session_time"));
        Assert.Equal(4L, Value(time, "id"));
        Assert.InRange((double)Value(time, "time"), endedAt - shownAt - 0.001, endedAt - shownAt + 0.001);
        Assert.Single(Logs.Errors);
    }

    [Fact]
    public void A_tap_on_a_carousel_item_changes_the_interior_and_a_destroyed_door_no_longer_hears_the_clicks()
    {
        Load("4");
        PlaceDoor();
        WaitForInterior(1);
        OpenAndWaitForTheCarousel();

        TapItem("dressing_room");
        WaitForInterior(2);
        Assert.Equal("interior_velkora_dressing_room", InteriorShown);
        // One log line per change, so a second listening door would show up here as an extra
        // count.
        Assert.Equal(1, Changes);

        // A club-team change destroys this door; the next door of the new team is placed and opened.
        TeamsDropDown().Invoke("ostrevane");
        WaitForParkedDoor();
        Tap(FloorPoint);
        Assert.True(Door.SceneObject.ActiveInHierarchy);
        WaitForInterior(3);
        OpenAndWaitForTheCarousel();
        var before = Changes;

        // Takes whichever unselected item comes first, so the test does not depend on the new
        // team's interior names; tapping the selected one would be no change.
        TapItem(Runtime.FindAll<MenuSliderElement>().Where(e => e.Interactible && !e.IsSelected).Select(e => e.innerImage!.sprite!.Name).First());
        WaitForInterior(4);
        Assert.Equal(before + 1, Changes);
        Assert.Empty(Logs.Errors);
    }

    private int Changes => Logs.Entries.Count(e => e.Text.StartsWith("Changing interior to ", StringComparison.Ordinal));

    /// <summary>
    /// Walks 3.2 m, past the opening distance, since the carousel shows once the door is open. Both
    /// waits are needed: the slider is active while still small, and a tap needs the item at its
    /// final place.
    /// </summary>
    private void OpenAndWaitForTheCarousel()
    {
        var from = World.DevicePose.Position;
        WalkTo(from + new Vector3(-3.2f, 0f, 0f));
        // It pops in from nothing.
        Runtime.Until(() => Ui.menuSlider!.SceneObject.ActiveInHierarchy, "the menu slider did not show");
        Assert.True(Ui.menuSlider!.Transform.LocalScale.X < 0.5f);
        Runtime.Until(() => Ui.menuSlider.Transform.LocalScale.X > 0.99f, "the menu slider did not open fully");
        // The carousel settles before it is tapped.
        Runtime.StepFrames(30);
    }

    /// <summary>
    /// Finds the item by the name of its picture and taps the centre of its screen rectangle, so
    /// the tap takes the same way as a visitor's. First throws if no such item can be tapped.
    /// </summary>
    private void TapItem(string picture)
    {
        var item = Runtime.FindAll<MenuSliderElement>().First(e => e.Interactible && e.innerImage!.sprite?.Name == picture);
        Tap(((RectTransform)item.Transform).ScreenRect.Center);
    }

    /// <summary>
    /// Raises the static team event directly, without the menu. It throws if nothing listens, so
    /// the scene must be loaded first.
    /// </summary>
    private static Action<string> TeamsDropDown() => team => Plax.Experiences.Shared.TeamsDropDown.EventTeamIndexChanged!(team);
}
