/*
 * Builds the rigs of SceneRigs on the canvas inherited from TouchUiTest, drives them with
 * simulated taps and idle frames, and checks which objects are active, what a raycast hits and
 * which callbacks ran. A test makes its rig first, lets at least one frame pass, and only then
 * taps it or reads its state. Callbacks write into a list local to the test, so their order and
 * number can be compared in one assertion.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Scenes;
using Plax.Shell;
using Plax.Tests.Shell.Ui;

namespace Plax.Tests.Scenes;

/// <summary>The shared rigs driven by taps, as a scene holds them.</summary>
public class SceneRigsTests : TouchUiTest
{

    [Fact]
    public void The_pagers_skip_button_closes_it_and_its_info_button_opens_it_again()
    {
        var pager = SceneRigs.Pager(Canvas.Transform, 2);
        Idle(6);
        Assert.False(pager.InfoButton.SceneObject.ActiveSelf);

        // Skipping on the first of the two pages closes the whole pager; the info button, hidden
        // while the pager is open, then appears as the way back in.
        Tap(pager.Pages[0].buttonSkip!.GetComponent<Button>()!);
        Assert.False(pager.Manager.IsActive());
        Assert.True(pager.InfoButton.SceneObject.ActiveSelf);

        Tap(pager.InfoButton);
        Assert.True(pager.Manager.IsActive());
        Assert.False(pager.InfoButton.SceneObject.ActiveSelf);
        Idle(6);
        // The finger travels 240 units left at a constant height. With two pages one swipe is
        // enough to reach Pages[1], whose own button closes the pager.
        Tap(new Vector2(540f, 960f), new Vector2(300f, 960f)); // a left swipe to the last page
        Idle(6);
        Tap(pager.Pages[1].buttonStartLastPage!.GetComponent<Button>()!);
        Assert.False(pager.Manager.IsActive());
    }

    [Fact]
    public void Overlays_let_touches_through_to_the_view_under_them()
    {
        var indicator = SceneRigs.DownloadIndicator(Canvas.Transform);
        var lost = SceneRigs.TrackingLostText(Canvas.Transform, "Point the camera at the floor");
        var error = SceneRigs.ConnectionErrorPanel(Canvas.Transform, "No connection");
        var capture = SceneRigs.CaptureButtons(Canvas.Transform);
        SceneRigs.Pager(Canvas.Transform, 1);
        Idle(1);
        // The overlays are switched on by hand: one that is not shown could be missing from the
        // hits for that reason alone, and the check would prove nothing.
        indicator.Icon.Enabled = indicator.Percentage.Enabled = true;
        lost.SceneObject.SetActive(true);
        error.Panel.SetActive(true);
        capture.Flash.color = Color.White;
        Idle(1);

        foreach (var at in new[] { new Vector2(540f, 960f), new Vector2(540f, 500f), new Vector2(100f, 1500f) })
        {
            var hits = Events.RaycastAll(at).Select(g => g.Name).ToArray();
            Assert.DoesNotContain(hits, n => n is "DownloadingIcon" or "DownloadPercentageText" or "TrackingLostText" or "ConnectionErrorPanel"
                or "Flash" or "Count" or "Scrollable" or "Title" or "Description");
        }
        // The loop rules out overlays by name; here nothing may be hit at all, so a graphic under
        // any other name fails too.
        Assert.Empty(Events.RaycastAll(new Vector2(540f, 500f)));
    }

    [Fact]
    public void The_connection_error_panels_close_button_and_the_back_button_call_their_actions()
    {
        var calls = new List<string>();
        var error = SceneRigs.ConnectionErrorPanel(Canvas.Transform, "No connection", () => calls.Add("close"));
        var back = SceneRigs.BackButton(Canvas.Transform, () => calls.Add("back"));
        Idle(1);
        Assert.False(error.Panel.ActiveSelf);

        error.Panel.SetActive(true);
        Tap(error.Close);
        Tap(back);

        Assert.Equal(["close", "back"], calls);
        // This checks that the animator has the closing state, not that it was played.
        Assert.Contains(error.Animator.controller!.Layers[0].States, s => s.Name == SceneRigs.UnpopState);
    }

    [Fact]
    public void The_photo_button_starts_a_countdown_photo_and_the_video_button_a_recording()
    {
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var events = new List<string>();
        TakePhoto.EventStartedCountdown += () => events.Add("countdown");
        RecordManager.EventStartedRecording += () => events.Add("recording");
        var capture = SceneRigs.CaptureButtons(Canvas.Transform);
        Idle(1);
        Assert.False(capture.Countdown.SceneObject.ActiveSelf);

        Tap(capture.PhotoButton);
        Assert.True(capture.Countdown.SceneObject.ActiveSelf);
        // The test does not wait for the countdown photo to be taken before it asks for a
        // recording.
        Tap(capture.VideoButton);

        Assert.Equal(["countdown", "recording"], events);
        Assert.True(capture.Recorder.IsProcessingRecord());
    }
}
