/*
 * Checks how the figure screen's manager turns download, error and scan events into visible state.
 * The constructor builds a canvas with the indicator, error panel, pager, top bar and photo
 * buttons, hands most of them to the manager and steps one frame. Tests then raise the class-wide
 * events through Raise, or call the manager directly, and read the state of the rigs. Disabling
 * the manager must cut it off from these events.
 */
using Plax.Engine.Core;
using Plax.Experiences.Figures;
using Plax.Scenes;
using Plax.Services.Content;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Experiences.Figures;

public class FigureUIManagerTests : ModuleTest
{
    private readonly FigureUIManager _ui;
    private readonly SceneRigs.DownloadIndicatorRig _indicator;
    private readonly SceneRigs.ConnectionErrorRig _panel;
    private readonly SceneRigs.PagerRig _pager;
    private readonly SceneObject _topBar;
    private readonly SceneObject _photoButtons;

    public FigureUIManagerTests()
    {
        var canvas = SceneRigs.Canvas();
        _indicator = SceneRigs.DownloadIndicator(canvas.Transform);
        _panel = SceneRigs.ConnectionErrorPanel(canvas.Transform, "Connection error");
        _pager = SceneRigs.Pager(canvas.Transform, 1);
        _topBar = new SceneObject("TopUIAssets", canvas.Transform);
        _photoButtons = new SceneObject("PhotoButtonContainer", canvas.Transform);
        _ui = new SceneObject("FigureUIManager").AddComponent<FigureUIManager>(m =>
        {
            m.topUIAssets = _topBar;
            m.photoButtonContainer = _photoButtons;
            m.downloadingIcon = _indicator.Icon;
            m.downloadPercentageText = _indicator.Percentage;
            m.connectionErrorPanel = _panel.Panel;
        });
        Runtime.StepFrames(1);
    }

    // Raises a class-wide event as its raiser would.
    private static void Raise(string name, object? argument = null, Type? raiser = null)
    {
        // An event can be invoked only inside its own class, so this reads the private static
        // field that the compiler keeps under the event's name. The field is null while nobody
        // listens, and the call then does nothing. Without a raiser, the figure handler's event is
        // taken.
        var field = (raiser ?? typeof(FigureTrackableEventHandler)).GetField(name, System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!;
        ((Delegate?)field.GetValue(null))?.DynamicInvoke(argument is null ? [] : [argument]);
    }

    /// <summary>
    /// Rounding up means a download that has just begun does not read as zero: 0.001 is 0.1 percent
    /// and shows "1%", while exactly 0 stays "0%".
    /// </summary>
    [Theory]
    [InlineData(0.001f, "1%")]
    [InlineData(0f, "0%")]
    [InlineData(0.5f, "50%")]
    [InlineData(1f, "100%")]
    public void The_download_percentage_is_the_progress_rounded_up(float progress, string shown)
    {
        Raise(nameof(FigureTrackableEventHandler.onUpdateDownloadPlayer), progress);
        Assert.Equal(shown, _indicator.Percentage.text);
    }

    [Fact]
    public void The_download_icon_follows_the_figure_downloads_and_is_left_alone_once_the_manager_is_disabled()
    {
        Raise(nameof(FigureTrackableEventHandler.onStartDownloadPlayer));
        Assert.True(_indicator.Icon.Enabled && _indicator.Percentage.Enabled);
        Raise(nameof(FigureTrackableEventHandler.EventTrackableFound));
        Assert.True(_ui.AlreadyScanned);
        Raise(nameof(FigureTrackableEventHandler.onFinishDownloadPlayer));
        Assert.False(_indicator.Icon.Enabled || _indicator.Percentage.Enabled);

        // The icon is off at this point, so a start event that still reached the manager would
        // switch it on and fail the last check.
        _ui.Enabled = false;
        Raise(nameof(FigureTrackableEventHandler.onStartDownloadPlayer));
        Assert.False(_indicator.Icon.Enabled);
    }

    [Fact]
    public void Two_connection_errors_open_the_panel_once_and_closing_plays_unpop_then_switches_it_off_a_second_later()
    {
        Raise(nameof(FigureTrackableEventHandler.onConnectionError));
        // The second error comes from the other class while the panel is already open, as when one
        // failed download is reported by both.
        Raise(nameof(Plax_BundleLoader.onConnectionError), raiser: typeof(Plax_BundleLoader));
        Assert.True(_panel.Panel.ActiveSelf);
        Runtime.StepFrames(1);

        _ui.HideConnectionErrorPanel();
        Runtime.StepFrames(1);
        Assert.Equal(SceneRigs.UnpopState, _panel.Animator.GetCurrentStateInfo(0).Name);
        // Brackets the delay in frames: 26 frames after the hide call the panel is still on, and
        // after 32 it is off. The object has to stay active in between for its closing animation
        // to play.
        Runtime.StepFrames(25);
        Assert.True(_panel.Panel.ActiveSelf);
        Runtime.StepFrames(6);
        Assert.False(_panel.Panel.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_connection_error_of_the_figure_download_or_of_the_bundle_loader_alone_opens_the_panel(bool fromBundleLoader)
    {
        // Both classes give the event the same name, so one nameof serves either raiser.
        Raise(nameof(FigureTrackableEventHandler.onConnectionError), raiser: fromBundleLoader ? typeof(Plax_BundleLoader) : null);

        Assert.True(_panel.Panel.ActiveSelf);
    }

    [Fact]
    public void Hiding_the_UI_hides_the_top_bar_the_photo_buttons_and_the_info_button_and_showing_brings_them_back()
    {
        _ui.HideUI();
        // The constructor never hands the info button to the manager; it belongs to the pager rig,
        // and the manager has to reach it on its own.
        Assert.False(_topBar.ActiveSelf || _photoButtons.ActiveSelf || _pager.InfoButton.SceneObject.ActiveSelf);
        _ui.ShowUI();
        Assert.True(_topBar.ActiveSelf && _photoButtons.ActiveSelf && _pager.InfoButton.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(nameof(FigureTrackableEventHandler.onStartDownloadPlayer), false)]
    [InlineData(nameof(FigureTrackableEventHandler.onUpdateDownloadPlayer), false)]
    [InlineData(nameof(FigureTrackableEventHandler.onFinishDownloadPlayer), false)]
    [InlineData(nameof(FigureTrackableEventHandler.onConnectionError), false)]
    [InlineData(nameof(Plax_BundleLoader.onConnectionError), true)]
    [InlineData(nameof(FigureTrackableEventHandler.EventTrackableFound), false)]
    public void A_disabled_manager_no_longer_hears_any_of_its_events(string name, bool fromBundleLoader)
    {
        // A finish event has a visible effect only while the icon is on, so the download is
        // started first. Otherwise this case would pass even with the manager still listening.
        if (name == nameof(FigureTrackableEventHandler.onFinishDownloadPlayer)) Raise(nameof(FigureTrackableEventHandler.onStartDownloadPlayer));
        // A marker that none of the events would write: an update of 0.5 that got through would
        // turn it into "50%".
        _indicator.Percentage.text = "7%";
        var iconShown = _indicator.Icon.Enabled;
        _ui.Enabled = false;

        Raise(name, name == nameof(FigureTrackableEventHandler.onUpdateDownloadPlayer) ? 0.5f : null, fromBundleLoader ? typeof(Plax_BundleLoader) : null);

        // Each check answers for different events: the text for updates, the icon for start and
        // finish, the panel for both errors, and the flag for the find.
        Assert.Equal("7%", _indicator.Percentage.text);
        Assert.Equal(iconShown, _indicator.Icon.Enabled);
        Assert.False(_panel.Panel.ActiveSelf);
        Assert.False(_ui.AlreadyScanned);
    }
}
