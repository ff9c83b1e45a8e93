/*
 * Checks when the steps of a device script start and end, and what a playback reports about them
 * between frames. The tests build scripts from Note actions, which write their names into a shared
 * list as they start. They then step a test runtime by 0.1 s frames and compare the list, or the
 * playback's Unstarted and Unfinished steps, with the expected names. Play has to come before the
 * first step, so that the next frame is the script's frame 0.
 */
using Plax.Engine.Core;
using Plax.Engine.Simulation;

namespace Plax.Engine.Tests.Simulation;

public class DeviceScriptPlaybackTests
{
    /// <summary>
    /// The script's frame n is reached at (n + 1) * 0.1 s, so frame 0 is already at 0.1 s.
    /// </summary>
    private const float FrameTime = 0.1f;

    /// <summary>An action that writes its name in the frame it starts and lasts <c>frames</c> frames.</summary>
    private sealed class Note(List<string> started, string name, int frames = 1) : DeviceScriptAction
    {
        public string Name { get; } = name;

        protected internal override bool Play(Runtime runtime, int frame)
        {
            if (frame == 0) started.Add(Name);
            // True ends the action: with frames = 1 that is the frame it starts in, with 10 it is
            // frame 9 of the action.
            return frame == frames - 1;
        }
    }

    /// <summary>What started in each of <paramref name="frames"/> frames of 0.1 s ("" where nothing did).</summary>
    private static List<string> StartsByFrame(Func<List<string>, DeviceScript> script, int frames)
    {
        using var t = new TestRuntime();
        var started = new List<string>();
        script(started).Play(t.Runtime);
        var byFrame = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            t.Runtime.Step(FrameTime);
            byFrame.Add(string.Join(" ", started));
            // Cleared after each frame, so an entry holds the starts of that frame alone.
            started.Clear();
        }
        return byFrame;
    }

    /// <summary>
    /// The cast fails for an action that is not a Note, so use this on scripts made of notes.
    /// </summary>
    private static string Names(IEnumerable<DeviceScriptStep> steps) => string.Join(" ", steps.Select(s => ((Note)s.Action).Name));

    [Fact]
    public void Frame_and_time_steps_due_in_one_frame_start_in_script_order()
    {
        // Frame 1 is the first at 0.2 s: the times 0.15 and 0.12 fall in it, beside two steps of frame 1.
        var starts = StartsByFrame(s => new DeviceScript()
            .AtTime(0.15, new Note(s, "a"))
            .AtFrame(1, new Note(s, "b"))
            .AtTime(0.12, new Note(s, "c"))
            .AtFrame(1, new Note(s, "d"))
            .AtFrame(0, new Note(s, "e"))
            .AtTime(0.12, new Note(s, "f")), 3);

        Assert.Equal(["e", "a b c d f", ""], starts);
    }

    [Fact]
    public void A_script_listed_out_of_order_plays_by_frame_and_time()
    {
        var starts = StartsByFrame(s => new DeviceScript()
            .AtFrame(5, new Note(s, "a"))
            .AtFrame(2, new Note(s, "b"))
            .AtTime(0.35, new Note(s, "c"))
            .AtFrame(0, new Note(s, "d"))
            .AtTime(0.15, new Note(s, "e"))
            .AtTime(0.05, new Note(s, "f")), 7);

        // 0.05 s falls in frame 0 (0.1 s), 0.15 in frame 1 (0.2 s) and 0.35 in frame 3 (0.4 s). In
        // frame 0, d comes before f because the script lists it first.
        Assert.Equal(["d f", "e", "b", "c", "", "a", ""], starts);
    }

    [Fact]
    public void Steps_not_yet_started_are_reported_in_script_order()
    {
        using var t = new TestRuntime();
        var started = new List<string>();
        var playback = new DeviceScript()
            .AtFrame(10, new Note(started, "a"))
            .AtTime(5, new Note(started, "b"))
            .AtFrame(1, new Note(started, "c"))
            .AtTime(0.1, new Note(started, "d"))
            .AtFrame(20, new Note(started, "e"))
            .AtTime(1, new Note(started, "f"))
            .AtFrame(3, new Note(started, "g"))
            .Play(t.Runtime);

        // Runs frames 0 to 2, up to 0.3 s: d is due in frame 0 and c in frame 1, while g at frame
        // 3 just misses.
        t.Runtime.StepFrames(3, FrameTime);

        Assert.Equal("d c", string.Join(" ", started));
        Assert.Equal("a b e f g", Names(playback.Unstarted));
        Assert.False(playback.IsFinished);
    }

    [Fact]
    public void Steps_still_playing_are_reported_in_the_order_they_started()
    {
        using var t = new TestRuntime();
        var started = new List<string>();
        var playback = new DeviceScript()
            .AtFrame(2, new Note(started, "a", frames: 10))
            .AtFrame(0, new Note(started, "b", frames: 10))
            .AtTime(0.15, new Note(started, "c", frames: 10))
            .AtFrame(0, new Note(started, "d"))
            .AtFrame(1, new Note(started, "e", frames: 2))
            .AtFrame(1, new Note(started, "f", frames: 10))
            .Play(t.Runtime);

        t.Runtime.StepFrames(3, FrameTime);

        // e ended in frame 2, between steps that go on: the rest keep their order.
        Assert.Equal("b d c e f a", string.Join(" ", started));
        Assert.Equal("b c f a", Names(playback.Unfinished));
        Assert.Empty(playback.Unstarted);
        // The last to end is a: started in frame 2 and lasting 10 frames, it ends in frame 11, and
        // this runs up to frame 12.
        t.Runtime.StepFrames(10, FrameTime);
        Assert.Empty(playback.Unfinished);
        Assert.True(playback.IsFinished);
    }
}
