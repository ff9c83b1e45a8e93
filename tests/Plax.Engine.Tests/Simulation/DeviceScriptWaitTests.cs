/*
 * Checks how a playback started with waitForRequests stops its script's clock while web requests
 * are in flight, and when it goes on. The tests hold a request in the bucket, step the runtime by
 * 0.1 s frames and note in which frame the marks started. HeldFrames and HeldSeconds tell how long
 * the script stood still. Other cases cover what does not hold it, the end of a video recording,
 * and the longest wait, after which a step starts anyway and is listed in StartedAtBound.
 */
using System.Numerics;
using Plax.DevServer.Bucket;
using Plax.Engine.Core;
using Plax.Engine.Device;
using Plax.Engine.Simulation;
using Plax.Engine.Tests.Content;
using Plax.Engine.Web;

namespace Plax.Engine.Tests.Simulation;

/// <summary>A playback that waits for web requests, against a request the bucket holds until released.</summary>
public sealed class DeviceScriptWaitTests : BucketTest
{
    private const float FrameTime = 0.1f;

    /// <summary>
    /// Shared by the notes and by Frames, which empties it after each frame. The test framework
    /// makes a new instance per test case, so nothing carries over.
    /// </summary>
    private readonly List<string> _started = new();

    /// <summary>Writes its name in the frame it starts.</summary>
    private sealed class Note(List<string> started, string name, Action? also = null) : DeviceScriptAction
    {
        protected internal override bool Play(Runtime runtime, int frame)
        {
            started.Add(name);
            // Runs in the frame the step starts, so it can record the runtime's frame count at
            // that moment.
            also?.Invoke();
            return true;
        }
    }

    private Note Mark(string name) => new(_started, name);

    // A request held by the bucket, in flight from now until released.
    private WebRequest HeldRequest()
    {
        var url = Publish("held.bin", [1, 2, 3]);
        // The hold is set before the request is sent, so the answer can't slip through first.
        Bucket.SetFault("held.bin", new BucketFault.Hold());
        return WebRequest.Get(url).Send();
    }

    // The frame of the playback each note started in, by name.
    private Dictionary<string, int> Frames(DeviceScriptPlayback playback, int frames, Action<int>? atFrame = null)
    {
        // A step that never started has no entry, which is how the tests see that it was held.
        var at = new Dictionary<string, int>();
        for (var i = 0; i < frames; i++)
        {
            // Called before the step, so what it sends or releases is in place for frame i.
            atFrame?.Invoke(i);
            Runtime.Step(FrameTime);
            foreach (var name in _started) at[name] = i;
            _started.Clear();
        }
        return at;
    }

    /// <summary>
    /// The second value is the frame expected for "a", and it is used only where the playback does
    /// not wait.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 2)]
    public void A_playback_that_waits_starts_no_step_while_a_request_is_in_flight(bool waits, int startsByFrame)
    {
        HeldRequest();
        var playback = new DeviceScript().AtFrame(2, Mark("a")).AtTime(0.35, Mark("b")).Play(Runtime, waitForRequests: waits);

        var at = Frames(playback, 10);

        Assert.Equal(waits ? 0 : 2, at.Count);
        if (!waits) Assert.Equal([startsByFrame, 3], [at["a"], at["b"]]);
        // All ten frames are held, 10 * 0.1 = 1.0 s, since nothing releases the request.
        Assert.Equal(waits ? 10 : 0, playback.HeldFrames);
        Assert.Equal(waits ? 1.0 : 0, playback.HeldSeconds, 6);
    }

    [Fact]
    public void Once_the_request_ended_the_steps_come_as_many_frames_and_seconds_after_as_the_script_gives()
    {
        // The frames stepped while the answer comes are many and quick: no wait is cut short meanwhile.
        Runtime.Settings.Set(DeviceScriptPlayback.MaxWaitSetting, "1000000");
        var request = HeldRequest();
        // The runtime's frame count is noted here because Runtime.Until steps the frames itself,
        // without the loop in Frames.
        var startedAt = new Dictionary<string, int>();
        DeviceScriptAction At(string name) => new Note(_started, name, () => startedAt[name] = Runtime.Time.FrameCount);
        var playback = new DeviceScript().AtFrame(0, At("first")).AtFrame(2, At("a")).AtTime(0.35, At("b")).Play(Runtime, waitForRequests: true);
        Frames(playback, 5);
        Assert.Empty(startedAt);

        Bucket.Release("held.bin");
        // The answer arrives in real time while frames are stepped as fast as they go, so their
        // number can't be foreseen and is left unbounded.
        Runtime.Until(() => startedAt.ContainsKey("b"), "the script did not play on", FrameTime, maxFrames: int.MaxValue);

        // No frame was held after the request ended: the script's frames 0 and 2 and its time 0.35 s
        // (its fourth frame, at 0.4 s) come in the frames after, as on an idle machine.
        Assert.True(request.IsDone);
        Assert.Equal([startedAt["first"] + 2, startedAt["first"] + 3], [startedAt["a"], startedAt["b"]]);
        // The script used four frames, 0 to 3, and stepping stops at the frame "b" starts in. All
        // the frames before those were held.
        Assert.Equal(Runtime.Time.FrameCount - 4, playback.HeldFrames);
    }

    [Fact]
    public void A_step_marked_to_start_during_requests_starts_at_its_time_and_the_script_waits_again_after_it()
    {
        HeldRequest();
        // The arguments are a frame or a time, one of them null. While this marked step is the
        // next to come, the script's clock runs on in spite of the request.
        var playback = new DeviceScript()
            .DuringRequests(null, 0.25, Mark("during"))
            .AtFrame(4, Mark("after"))
            .Play(Runtime, waitForRequests: true);

        var at = Frames(playback, 10);

        // The first frame is at 0.1 s of the script: 0.25 s is its third.
        Assert.Equal(2, at["during"]);
        Assert.False(at.ContainsKey("after"));
        // Three of the ten frames were played, up to the marked step; the other seven wait for
        // "after".
        Assert.Equal(7, playback.HeldFrames);
    }

    [Fact]
    public void The_script_does_not_wait_while_a_finger_it_put_down_is_still_down()
    {
        HeldRequest();
        // The tap begins in frame 0 and lifts in frame 4. The mark at frame 2 falls between and
        // starts without being marked for requests; the one at frame 6 comes after the lift and
        // waits.
        var playback = new DeviceScript()
            .DuringRequests(0, null, new DeviceScriptTap(0, new Vector2(10, 10), frames: 4))
            .AtFrame(2, Mark("while down"))
            .AtFrame(6, Mark("after the lift"))
            .Play(Runtime, waitForRequests: true);

        var at = Frames(playback, 10);

        Assert.Equal(2, at["while down"]);
        Assert.False(at.ContainsKey("after the lift"));
    }

    [Fact]
    public void Outside_work_that_is_no_web_request_does_not_hold_the_script()
    {
        // The analytics start-up check, held open, is outside work in flight as a video recording is.
        Runtime.Analytics.HoldStartUp();
        _ = Runtime.Analytics.CheckDependenciesAsync();
        var playback = new DeviceScript().AtFrame(2, Mark("a")).Play(Runtime, waitForRequests: true);

        var at = Frames(playback, 4);

        // Makes sure that outside work really was in flight, as otherwise the zero held frames
        // would prove nothing.
        Assert.True(Runtime.HasOutsideWorkInFlight);
        Assert.Equal(2, at["a"]);
        Assert.Equal(0, playback.HeldFrames);
        Runtime.Analytics.ReleaseStartUp();
    }

    [Fact]
    public async Task A_recording_holds_the_script_from_its_stop_until_what_awaits_its_end_has_resumed_and_not_while_it_records()
    {
        Runtime.Settings.Set(VideoRecorder.ProgramSetting, EncoderScripts.NeverEnding(Test.DataPath, Path.Combine(Test.DataPath, "child.pid")));
        // The encoder never ends by itself, so this bound is what makes the stop fail, with the
        // IOException expected below.
        Runtime.Settings.Set(VideoRecorder.MaxFinishSetting, "0.5");
        using var recorder = new VideoRecorder(2, 2, 30, 0, 0, 0, 0, Runtime);
        var startedAt = new Dictionary<string, int>();
        DeviceScriptAction At(string name) => new Note(_started, name, () => startedAt[name] = Runtime.Time.FrameCount);
        var playback = new DeviceScript().AtFrame(1, At("while recording")).AtFrame(2, At("after the stop")).Play(Runtime, waitForRequests: true);
        // Plays the script's frames 0 and 1 while the recorder is open, and neither may be held.
        Frames(playback, 2);
        Assert.True(startedAt.ContainsKey("while recording"));
        Assert.Equal(0, playback.HeldFrames);

        var resumedAt = 0;
        async Task Stop()
        {
            await Assert.ThrowsAsync<IOException>(async () => await recorder.FinishWriting().OnMainThread(Runtime));
            // Noted after the await, so it is the frame in which the code awaiting the stop went
            // on, not the one in which the recorder gave up.
            resumedAt = Runtime.Time.FrameCount;
        }
        // Runs up to its first await at once, so the recording is being stopped before the next
        // frame is stepped.
        var stop = Stop();
        Runtime.Until(() => stop.IsCompleted && startedAt.ContainsKey("after the stop"), "the stop did not resume or the script did not play on", FrameTime, maxFrames: int.MaxValue);
        // Passes on a failed assertion inside Stop, which would otherwise go unseen.
        await stop;

        Assert.Equal(resumedAt + 1, startedAt["after the stop"]);
        Assert.Equal(playback.HeldSeconds, playback.HeldForRecordingsSeconds, 6);
        // Frames 1 and 2 were played before the stop, and those from 3 to resumedAt were held. The
        // script's frame 2 follows at resumedAt + 1.
        Assert.Equal(resumedAt - 2, playback.HeldFrames);
    }

    [Fact]
    public void A_request_holds_the_script_at_most_the_longest_wait_and_a_step_started_past_it_is_named()
    {
        Runtime.Settings.Set(DeviceScriptPlayback.MaxWaitSetting, "0.3");
        var request = HeldRequest();
        var step = new DeviceScript().AtFrame(1, Mark("a"));
        var playback = step.Play(Runtime, waitForRequests: true);

        var at = Frames(playback, 6);

        // Held three frames of 0.1 s, then the script's frames 0 and 1.
        Assert.Equal(3, playback.HeldFrames);
        // Frames 0 to 2 are held, so the script's frame 0 falls in frame 3 and its frame 1 in
        // frame 4.
        Assert.Equal(4, at["a"]);
        // The pair names the step that started although a request was still in flight, and that
        // request.
        var (started, by) = Assert.Single(playback.StartedAtBound);
        Assert.Same(step.Steps[0], started);
        Assert.Equal("GET " + request.Url, by);
    }

    [Fact]
    public void Requests_that_follow_one_another_hold_a_step_at_most_the_longest_wait_in_all()
    {
        Runtime.Settings.Set(DeviceScriptPlayback.MaxWaitSetting, "0.3");
        HeldRequest();
        var second = Publish("second.bin", [4, 5]);
        Bucket.SetFault("second.bin", new BucketFault.Hold());
        var step = new DeviceScript().AtFrame(0, Mark("a"));
        var playback = step.Play(Runtime, waitForRequests: true);
        WebRequest? next = null;

        // Each request alone is within the bound: the first held two frames when the second takes over.
        var at = Frames(playback, 8, frame =>
        {
            // The second request is sent before the first is released, so there is no moment
            // without one in flight that could let the script go on.
            if (frame != 2) return;
            next = WebRequest.Get(second).Send();
            Bucket.Release("held.bin");
        });

        // The wait is summed over both requests: 0.3 s is used up after three frames. Counted anew
        // for the second request, it would last longer.
        Assert.Equal(3, playback.HeldFrames);
        Assert.Equal(3, at["a"]);
        var (started, by) = Assert.Single(playback.StartedAtBound);
        Assert.Same(step.Steps[0], started);
        // The second request must be among those named, as it is still held when the step starts.
        Assert.Contains("GET " + next!.Url, by);
    }
}
