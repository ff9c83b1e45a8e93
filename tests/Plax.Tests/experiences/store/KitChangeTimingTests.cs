/*
 * Checks that a carousel item's click leads to a kit change, that a mannequin switched off ignores
 * it, and that the fade speed sets how long a change takes. Tests collect finished kit indices in
 * a list of their own and wait on it. The timing test first puts the away kit on and takes it off,
 * so that its measured change depends on fades and not on a download.
 */
using Plax.Engine.Content;
using Plax.Engine.Simulation;
using Plax.Engine.Ui;
using Plax.Experiences.Store;
using Plax.Shell.Ui;

namespace Plax.Tests.Experiences.Store;

/// <summary>Kit changes asked for by a tap on the carousel, and how long their fades last.</summary>
public class KitChangeTimingTests : StoreTest
{
    /// <summary>
    /// Only starts a one-frame touch at the centre of the item's screen rectangle; the caller has
    /// to run frames for it to be played.
    /// </summary>
    private void Tap(MenuSliderElement item) =>
        new DeviceScript().AtFrame(0, new DeviceScriptTap(0, ((RectTransform)item.Transform).ScreenRect.Center, frames: 1)).Play(Runtime);

    [Fact]
    public void A_tap_on_the_away_kit_in_the_carousel_puts_it_on_the_mannequin()
    {
        LoadAndPlace();
        var finished = new List<int>();
        FullSizeManequim.EventEquipmentChangeFinished += finished.Add;
        // The carousel settles before it is tapped.
        Frames(30);
        // Takes an item that accepts clicks and carries index 1, the away kit, since an element
        // that is not interactible would not answer the tap.
        var away = Runtime.FindAll<MenuSliderElement>().First(e => e.Interactible && e.Index == 1);

        Tap(away);
        Until(() => finished.Contains(1), "the tapped kit never arrived");

        Assert.Equal("kit_ostrevane_away", KitName(Manequim!));
        Assert.Equal(1, Manequim!.CurrentEquipmentIndex);
    }

    [Fact]
    public void A_mannequin_switched_off_no_longer_hears_the_carousel_s_clicks()
    {
        LoadAndPlace();
        var manequim = Manequim!;
        Frames(30);
        var away = Runtime.FindAll<MenuSliderElement>().First(e => e.Interactible && e.Index == 1);
        manequim.SceneObject.SetActive(false);

        // The click is raised directly on the item, so the result depends only on whether the
        // mannequin still listens and not on where a touch lands.
        away.SendClickedEvent();
        // 60 frames are 2 s, long enough for a full fade out and in, so a change that was wrongly
        // started would be seen.
        Frames(60);

        Assert.Equal(0, manequim.CurrentEquipmentIndex);
        Assert.False(manequim.IsDownloadingEquipment);
        Assert.Equal("kit_ostrevane_home", KitName(manequim));
    }

    [Fact]
    public void A_kit_bundle_whose_first_asset_is_no_material_is_one_error_and_the_old_kit_fades_back_in()
    {
        // Overwrites the served away bundle before the store loads. The download then succeeds,
        // and the failure comes only when its first asset turns out not to be a material.
        new BundleWriter("kit_ostrevane_away").AddObject("NotAKit", """{"name": "NotAKit"}""")
            .WriteTo(Path.Combine(Bucket.Folder, "bundles_v2", "Android", "kit_ostrevane_away"));
        LoadAndPlace();
        var finished = new List<int>();
        FullSizeManequim.EventEquipmentChangeFinished += finished.Add;

        Manequim!.ChangeManequimEquipment(Carousel.GetMostCenteredElement()!, 1);
        Until(() => finished.Contains(1), "the change never finished");

        Assert.Equal("Error instantiating object: the first asset of kit_ostrevane_away is no material", Assert.Single(Logs.Errors));
        Assert.Equal("kit_ostrevane_home", KitName(Manequim));
        Assert.True(Fade(Manequim) >= 1f);
    }

    // At twice the speed each fade takes half a second: 15 frames out (the kit is cached, so it has arrived
    // by then) and 15 back in after the swap.
    [Theory]
    [InlineData(1f, 30)]
    [InlineData(2f, 15)]
    public void A_kit_fades_out_and_back_in_over_one_over_the_fade_speed_seconds_each(float speed, int frames)
    {
        LoadAndPlace();
        var manequim = Manequim!;
        var finished = new List<int>();
        FullSizeManequim.EventEquipmentChangeFinished += finished.Add;
        manequim.ChangeManequimEquipment(Carousel.GetMostCenteredElement()!, 1);
        Until(() => finished.Contains(1), "the away kit never arrived");
        manequim.ChangeManequimEquipment(Carousel.GetMostCenteredElement()!, 0);
        Until(() => finished.Contains(0), "the home kit never came back");
        // Set after the two warm-up changes, so only the change measured below runs at this speed.
        manequim.equipmentFadeSpeed = speed;

        // The first fade value is read in this same frame, so entry i of the list is the fade
        // after i frames and i + 1 steps. At speed 1 zero is reached at entry 29, which is why the
        // check below adds 1 to get 30.
        var start = Runtime.Time.FrameCount;
        manequim.ChangeManequimEquipment(Carousel.GetMostCenteredElement()!, 1);
        // The change writes its first fade step at once.
        var fades = new List<float> { Fade(manequim) };
        // Collects one fade value per frame until the material's name changes. The limit of 200
        // entries turns a swap that never comes into a failure instead of an endless loop.
        while (KitName(manequim) != "kit_ostrevane_away")
        {
            Frame();
            fades.Add(Fade(manequim));
            Assert.True(fades.Count < 200, "the kit was never swapped");
        }
        var swapped = Runtime.Time.FrameCount;
        // The warm-up already left one 1 in the list, so the measured change is over only when
        // there are two.
        Until(() => finished.Contains(1) && finished.Count(i => i == 1) == 2, "the change never finished");

        // The first frame that reaches 0 ends the fade-out; the asset load takes a frame or two more.
        Assert.Equal(frames, fades.FindIndex(f => f <= 1e-4f) + 1);
        // Frames from the choice to the swap, less the fade-out, leave what the asset load took: 0
        // to 3. At speed 2, a swap 17 frames after the start gives 17 - 15 = 2.
        Assert.InRange(swapped - start - frames, 0, 3);
        Assert.InRange(Runtime.Time.FrameCount - swapped, frames, frames + 2);
    }
}
