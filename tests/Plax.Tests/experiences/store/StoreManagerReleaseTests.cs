/*
 * Checks that a disabled store manager has unsubscribed from the class-wide events it reacts to.
 * Each test places the mannequin, brings the screen into a state the event would alter, disables
 * the manager, raises the event by reflection and expects the screen to be unchanged. Raising it
 * directly keeps out everything else the real raiser would do.
 */
using System.Reflection;
using Plax.Engine.Animation;
using Plax.Experiences.Store;
using Plax.Shell;
using Plax.Shell.Ui;

namespace Plax.Tests.Experiences.Store;

/// <summary>A store manager switched off (its scene going) lets go of every event it listened to.</summary>
public class StoreManagerReleaseTests : StoreTest
{
    // Raises a class-wide event or delegate field as its raiser would.
    private static void Raise(Type raiser, string name, object? argument = null)
    {
        // A C# event declared like a field keeps its handlers in a private static field of the
        // same name, so this lookup finds events as well as plain public delegate fields. The
        // field is null when nobody listens, and then nothing is invoked.
        var field = raiser.GetField(name, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)!;
        ((Delegate?)field.GetValue(null))?.DynamicInvoke(argument is null ? [] : [argument]);
    }

    /// <summary>
    /// Puts the parts these events may change into one string, so a single comparison covers them
    /// and a failure message shows which one moved.
    /// </summary>
    private string Screen(Animator button) =>
        $"top {Store.topUIAssets!.ActiveSelf}, carousel {Carousel.SceneObject.ActiveSelf}, error {Store.connectionErrorPanel!.ActiveSelf}, "
        + $"indicator {Store.downloadingIcon!.Enabled}, button animator {button.Enabled}";

    // The UI is hidden first for the events that would show it again.
    [Theory]
    [InlineData(typeof(TutorialPanelManager), nameof(TutorialPanelManager.EventTutorialPanelOpen), false)]
    [InlineData(typeof(TutorialPanelManager), nameof(TutorialPanelManager.EventTutorialPanelClosed), true)]
    [InlineData(typeof(RecordManager), nameof(RecordManager.EventFinishedRecording), true)]
    [InlineData(typeof(FullSizeManequim), nameof(FullSizeManequim.EventEquipmentChangeFinished), false)]
    [InlineData(typeof(FullSizeManequim), nameof(FullSizeManequim.onConnectionError), false)]
    [InlineData(typeof(EquipmentStoreManager), nameof(EquipmentStoreManager.onStartDownloadManequim), false)]
    [InlineData(typeof(EquipmentStoreManager), nameof(EquipmentStoreManager.onConnectionError), false)]
    public void A_switched_off_store_manager_no_longer_changes_the_screen_on_any_of_its_events(Type raiser, string name, bool hideFirst)
    {
        LoadAndPlace();
        var button = Store.storeButton!.GetComponent<Animator>()!;
        // Switched off so that an event which turns the button's animator on would show up as a
        // difference.
        button.Enabled = false;
        if (hideFirst) Store.HideUI();
        // Taken before the manager is disabled, so disabling it must not change the screen either.
        var before = Screen(button);
        Store.Enabled = false;

        // Only the finished event passes a value, here kit index 1; null makes Raise call the
        // others without arguments.
        Raise(raiser, name, name == nameof(FullSizeManequim.EventEquipmentChangeFinished) ? 1 : null);

        Assert.Equal(before, Screen(button));
    }

    [Fact]
    public void A_switched_off_store_manager_leaves_the_download_indicator_shown_at_the_mannequin_s_arrival()
    {
        LoadAndPlace();
        // The indicator is shown while the manager is still enabled, so a handler left subscribed
        // to the arrival would have something to hide.
        Store.EnableDownloadIcon();
        Store.Enabled = false;

        Raise(typeof(EquipmentStoreManager), nameof(EquipmentStoreManager.onFinishDownloadManequim));

        Assert.True(Store.downloadingIcon!.Enabled);
    }
}
