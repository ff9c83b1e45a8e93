/*
 * Drives kit changes and taps on the placed mannequin frame by frame and checks what it wears, how
 * strongly the kit is faded and what gets logged. Tests place the mannequin with LoadAndPlace; the
 * kit tests then call Listen, which writes the mannequin's class-wide events into a shared journal
 * that Finished searches. ChooseKit starts a change directly, without a touch, and bucket faults
 * set beforehand hold or fail its download. Times are counted in frames of 1/30 s, so a one-second
 * fade is 30 frames.
 */
using System.Numerics;
using Plax.DevServer.Bucket;
using Plax.Engine.Simulation;
using Plax.Experiences.Store;

namespace Plax.Tests.Experiences.Store;

public class FullSizeManequimTests : StoreTest
{
    private const string AwayPath = "bundles_v2/Android/kit_ostrevane_away";

    private readonly List<string> _journal = new();

    /// <summary>
    /// Each entry is the frame number, a space, then "finished" with the kit index or "error";
    /// Finished and the failure test parse that shape. Call it once per test, since a second call
    /// would journal each event twice.
    /// </summary>
    private void Listen()
    {
        FullSizeManequim.EventEquipmentChangeFinished += i => _journal.Add($"{Runtime.Time.FrameCount} finished {i}");
        FullSizeManequim.onConnectionError += () => _journal.Add($"{Runtime.Time.FrameCount} error");
    }

    private void ChooseKit(int index) => Manequim!.ChangeManequimEquipment(Carousel.GetMostCenteredElement()!, index);

    /// <summary>
    /// Looks through the whole journal, so an old entry for the same index satisfies it at once;
    /// clear the journal before waiting for a kit that has already finished.
    /// </summary>
    private bool Finished(int index) => _journal.Any(j => j.EndsWith(" finished " + index, StringComparison.Ordinal));

    // Cached: the kit is in the cache and arrives on the next frame. Held: its reply is held for 2 s of
    // frames, then released; frames go on while it travels, so the swap is timed from its arrival.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kit_change_fades_out_for_a_second_swaps_at_the_dimmest_and_fades_back_in_to_at_least_1(bool held)
    {
        LoadAndPlace();
        Listen();
        var manequim = Manequim!;
        if (held)
        {
            Bucket.Server.SetFault(AwayPath, new BucketFault.Hold());
        }
        else
        {
            // Wearing the away kit once and going back home leaves its bundle in the cache. The
            // journal is then cleared, or the later wait for Finished(1) would end on this first
            // change.
            ChooseKit(1);
            Until(() => Finished(1), "the away kit never arrived");
            ChooseKit(0);
            Until(() => Finished(0), "the home kit never came back");
            _journal.Clear();
        }
        int? arrived = null;
        // Keeps the frame of the first download to finish and ignores later ones. It is attached
        // after the cached case's two warm-up changes, so only the measured change can set it.
        FullSizeManequim.onFinishDownloadEquipment += () => arrived ??= Runtime.Time.FrameCount;
        var samples = new List<(int Frame, string Kit, float Fade)>();
        void Sample() => samples.Add((Runtime.Time.FrameCount, KitName(manequim), Fade(manequim)));
        var start = Runtime.Time.FrameCount;

        ChooseKit(1);
        Assert.Equal("https://store.example.com/ostrevane/kit-away", Store.CurrentStoreURL);
        if (held)
        {
            // 60 frames are 2 s, twice the fade-out. The kit must be fully faded by then yet still
            // be the home one, because nothing has arrived to swap in.
            for (var i = 0; i < 60; i++)
            {
                Frame();
                Sample();
            }
            Assert.Null(arrived);
            Assert.All(samples, s => Assert.Equal("kit_ostrevane_home", s.Kit));
            Assert.True(samples[^1].Fade <= 0f);
            Bucket.Server.Release(AwayPath);
        }
        // The condition doubles as the sampler, so the last sample is taken at the check that sees
        // the change finished. The guard leaves out the frame in which the kit was chosen.
        Runtime.Until(() =>
        {
            if (Runtime.Time.FrameCount > start) Sample();
            return Finished(1);
        }, "the away kit never arrived", Dt, maxFrames: 600);

        var swapped = samples.FindIndex(s => s.Kit == "kit_ostrevane_away");
        var swapFrame = samples[swapped].Frame;
        // At 1 per second the fade-out takes a second however fast the download is; the kit is swapped
        // within the frames of its asset load once both the second and the download are over.
        Assert.InRange(swapFrame - Math.Max(start + 30, arrived!.Value), 0, 3);
        // The sample before the swap is already at zero and the swap's own sample is still exactly
        // zero, so the old kit is never seen to jump to the new one.
        Assert.True(samples[swapped - 1].Fade <= 0f);
        Assert.Equal(0f, samples[swapped].Fade);
        Assert.All(samples.Take(swapped), s => Assert.Equal("kit_ostrevane_home", s.Kit));
        var last = samples[^1].Fade;
        // Finds the last fade value that differs from the final one. It must be below 1, which
        // shows the fade-in stops at the first step to reach 1, for example 29/30 and then 1,
        // rather than running on.
        var before = samples.Last(s => s.Fade != last).Fade;
        Assert.True(last >= 1f && before < 1f, $"{before} then {last}");
        // At 1 per second the fade-in needs 30 steps of 1/30; up to two more frames are allowed
        // before the finish is reported.
        Assert.InRange(Runtime.Time.FrameCount - swapFrame, 30, 32);
        Assert.True(Logs.Errors.Count == 0, string.Join("\n", Logs.Errors));
    }

    [Fact]
    public void A_failed_kit_download_opens_the_error_panel_and_the_old_kit_fades_back_in()
    {
        LoadAndPlace();
        Listen();
        // The fault is set before the kit is chosen, so the request meets the 500 reply.
        Bucket.Server.SetFault(AwayPath, new BucketFault.Status(500));

        ChooseKit(1);
        // A failed change still reports itself finished, with the index that was asked for and not
        // the kit that stays on.
        Until(() => Finished(1), "the kit change never finished");

        // The second word of the first entry must be "error", so the connection error comes before
        // the finish.
        Assert.StartsWith("error", _journal[0].Split(' ')[1]);
        Assert.True(Store.connectionErrorPanel!.ActiveSelf);
        Assert.Equal("kit_ostrevane_home", KitName(Manequim!));
        Assert.True(Fade(Manequim!) >= 1f);
        // Exactly one logged error may end with the bundle's address. The base address loses its
        // trailing slash first so that joining does not double it.
        Assert.Single(Logs.Errors, e => e.EndsWith(" --- " + Bucket.Server.BaseUrl.TrimEnd('/') + "/" + AwayPath, StringComparison.Ordinal));
    }

    [Fact]
    public void A_kit_without_a_bundle_is_logged_only_and_the_old_kit_stays_on_at_full_strength()
    {
        LoadAndPlace();
        Listen();

        ChooseKit(5); // past the content's kits: no bundle name, so no request
        // A fade out and back in would take about 60 frames, so 70 leave time for a wrongly
        // started change to show up in the journal.
        Frames(70);

        Assert.Empty(_journal);
        Assert.False(Store.connectionErrorPanel!.ActiveSelf);
        Assert.Equal("kit_ostrevane_home", KitName(Manequim!));
        Assert.True(Fade(Manequim!) >= 1f);
        Assert.Equal("", Store.CurrentStoreURL);
        Assert.StartsWith("_currentDownload == null * goName:", Assert.Single(Logs.Errors));
        // The refused choice must leave the store button with nothing to open in the browser.
        Store.OpenEquipmentStore();
        Assert.Empty(Opened);
    }

    [Fact]
    public void A_kit_chosen_again_at_any_moment_of_a_change_still_loads()
    {
        LoadAndPlace();
        Listen();
        // The repeat choice comes k frames after the first, from 0 to 35. That covers every frame
        // of the 30-frame fade-out and a few after it, where the swap happens, while k % 2
        // alternates between home and away.
        for (var k = 0; k < 36; k++)
        {
            // Without this, the finish entry left two rounds earlier for the same index would end
            // the wait immediately.
            _journal.Clear();
            ChooseKit(k % 2);
            Frames(k);
            // The same kit again, stopping the change wherever it is, the bundle possibly held.
            ChooseKit(k % 2);
            Until(() => Finished(k % 2), $"the change {k} never finished");
            Assert.Equal(k % 2 == 0 ? "kit_ostrevane_home" : "kit_ostrevane_away", KitName(Manequim!));
            Assert.True(Logs.Errors.Count == 0, $"after {k} frames: " + string.Join("\n", Logs.Errors));
        }
    }

    // Held: the download outlasts the fade-out, so it ends after the last frame the fade looked at it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_carousel_items_hide_their_loading_icon_once_the_kit_has_downloaded(bool held)
    {
        LoadAndPlace();
        Listen();
        var item = Carousel.GetMostCenteredElement()!;
        Frame();
        // The icon is switched on by hand, and three frames show that it stays on while no kit
        // change is running.
        item.loadingIcon!.SceneObject.SetActive(true);
        Frames(3);
        Assert.True(item.loadingIcon.SceneObject.ActiveSelf);
        if (held) Bucket.Server.SetFault(AwayPath, new BucketFault.Hold());

        ChooseKit(1);
        if (held)
        {
            // 45 frames run well past the 30-frame fade-out, so the icon has to be hidden by the
            // download's end and not by the fade's.
            Frames(45);
            Assert.True(item.loadingIcon.SceneObject.ActiveSelf);
            Bucket.Server.Release(AwayPath);
        }

        // The limit of 15 frames is half a second, shorter than either fade. With the change still
        // unfinished afterwards, the icon must have gone because of the download.
        Runtime.Until(() => !item.loadingIcon.SceneObject.ActiveSelf, "the loading icon did not hide", Dt, maxFrames: 15);
        Assert.False(Finished(1));
    }

    /// <summary>
    /// One frame on the mannequin counts as a tap; 16 frames, about 0.53 s, is too long; and a
    /// one-frame tap on the store button must not reach the mannequin behind it.
    /// </summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(16, false, false)]
    [InlineData(1, true, false)]
    public void A_short_tap_on_the_mannequin_plays_a_touch_animation_other_than_the_head_for_two_seconds(int frames, bool overStoreButton, bool plays)
    {
        LoadAndPlace();
        var manequim = Manequim!;
        var camera = MainCamera;
        // The touch point is either the middle of the store button or the screen height of a point
        // 1 m above the mannequin's origin, so it follows the camera's pose.
        var at = overStoreButton
            ? Store.storeButton!.GetComponent<Plax.Engine.Ui.RectTransform>()!.ScreenRect.Center
            : new Vector2(540f, camera.WorldToScreen(manequim.Transform.Position + new Vector3(0f, 1f, 0f)).Y);
        var script = new DeviceScript().AtFrame(0, new DeviceScriptTap(0, at, frames: frames));
        script.Play(Runtime);
        // The touch lasts the given number of frames, and two more let its release be handled
        // before the animator is read.
        Frames(frames + 2);

        var animator = manequim.PlayerAnimator!;
        var on = new[] { "IsHeadTouches", "IsPosing", "IsFootTouches" }.Where(animator.GetBool).ToArray();
        Assert.Equal(plays ? 1 : 0, on.Length);
        Assert.DoesNotContain("IsHeadTouches", on);
        // Together with the two frames above, this passes the 2 s after which the touch animation
        // is switched off.
        Frames(60);
        Assert.DoesNotContain(new[] { "IsHeadTouches", "IsPosing", "IsFootTouches" }, animator.GetBool);
    }
}
