/*
 * Drives a tutorial pager with simulated touches and checks its sliding, fading, closing and
 * reopening. Most tests build the scene through Pager, let the first slide finish with Idle, send
 * swipes, then read the result through Shown and X. Notices from the pager's static events and its
 * own reactions collect in _notices, so their order can be asserted. A position read right after a
 * swipe or a single frame catches a slide under way, while one read after Idle expects the resting
 * place.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Ui;
using Plax.Scenes;
using Plax.Shell.Ui;
using Color = Plax.Engine.Math.Color;

namespace Plax.Tests.Shell.Ui;

public class TutorialPanelManagerTests : TouchUiTest
{
    /// <summary>
    /// Distance at which a page starts its slide: 1620, one and a half widths of a 1080-wide
    /// screen, so a page of screen width begins wholly outside the view.
    /// </summary>
    private const float SlideX = 1.5f * 1080f;

    private readonly List<string> _notices = new();
    /// <summary>
    /// Belongs to the pager built last, because each call to Pager replaces it.
    /// </summary>
    private SceneObject _info = null!;

    // The scenes' pager (pages with their scrollable part, picture, texts, indicator and skip control; the last
    // also with a start control) and its info button, hidden while the pager is open.
    private TutorialPanelManager Pager(int pages, bool active = true)
    {
        // The events are static and so not tied to the pager built below. A second call in the
        // same test subscribes again, so count notices only while one call has been made.
        TutorialPanelManager.EventTutorialPanelOpen += () => _notices.Add("open");
        TutorialPanelManager.EventTutorialPanelClosed += () => _notices.Add("closed");
        // Disposed when the method returns, so the picture colours and the listeners are in place
        // before the deferred hooks run. Without it, a pager that closes on starting could do so
        // before its reactions are attached.
        using var hooks = Runtime.DeferHooks();
        var rig = SceneRigs.Pager(Canvas.Transform, pages, open: active);
        _info = rig.InfoButton.SceneObject;
        foreach (var page in rig.Pages) page.image!.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var pager = rig.Manager;
        pager.actionWhenClosing.AddListener(() => _notices.Add("closing reaction"));
        pager.actionWhenOpening.AddListener(() => _notices.Add("opening reaction"));
        return pager;
    }

    private static TutorialPanel Page(TutorialPanelManager pager, int i) => pager.tutorialPanelsList[i].GetComponent<TutorialPanel>()!;

    private static float X(TutorialPanelManager pager, int i) => Page(pager, i).scrollable!.LocalPosition.X;

    // Which pages are active, "-" for none.
    private static string Shown(TutorialPanelManager pager)
    {
        // ActiveInHierarchy also leaves out a page that is itself active under an inactive parent.
        // Names are joined in list order, so a slide from the first page to the second reads
        // "Page0,Page1".
        var shown = pager.tutorialPanelsList.Where(p => p.ActiveInHierarchy).Select(p => p.Name).ToArray();
        return shown.Length == 0 ? "-" : string.Join(",", shown);
    }

    private void Swipe(float dx, float dy = 0f) => Drag(new Vector2(540f, 960f), new Vector2(540f + dx, 960f + dy), 2);

    [Fact]
    public void Pages_slide_in_from_the_right_on_left_swipes_and_the_last_left_swipe_closes_and_shows_the_info_button()
    {
        var pager = Pager(3);
        Frame();
        Assert.Equal("Page0", Shown(pager));
        Assert.Same(pager, TutorialPanelManager.Instance);
        // One frame into the slide the page has covered only the cosine-eased share of 1620 for Dt
        // out of 0.7 seconds. The frame that opens the pager therefore already counts towards the
        // slide.
        Assert.Equal(SlideX - (SlideX * (1f - MathF.Cos(MathF.PI * Dt / 0.7f)) / 2f), X(pager, 0), 1);
        Idle(5);
        Assert.Equal(0f, X(pager, 0));

        Swipe(-200f);
        Assert.Equal("Page0,Page1", Shown(pager));
        Idle(6);
        Assert.Equal("Page1", Shown(pager));
        Assert.Equal(0f, X(pager, 1));
        Assert.True(Page(pager, 1).buttonSkip!.ActiveSelf);

        Swipe(-200f);
        Idle(6);
        Assert.Equal("Page2", Shown(pager));
        Assert.True(Page(pager, 2).buttonStartLastPage!.ActiveSelf);
        Assert.False(Page(pager, 2).buttonSkip!.ActiveSelf);
        // Still empty after two page turns: neither turning a page nor starting with the pager
        // already active raises a notice, whereas a call to Open does.
        Assert.Empty(_notices);

        Swipe(-200f);
        Assert.False(pager.IsActive());
        Assert.True(_info.ActiveSelf);
        Assert.Equal(["closing reaction", "closed"], _notices);
        Assert.Equal("-", Shown(pager));
    }

    [Fact]
    public void Right_swipes_go_back_but_not_before_the_first_page_and_vertical_swipes_do_nothing()
    {
        var pager = Pager(3);
        Idle(6);
        Swipe(200f);
        Swipe(0f, 200f);
        Swipe(0f, -200f);
        Idle(6);
        Assert.Equal("Page0", Shown(pager));
        Assert.Equal(0f, X(pager, 0));

        Swipe(-200f);
        Idle(6);
        Swipe(200f);
        // The bounds leave out both ends, 0 and 1620, so a page that jumped straight to its target
        // would fail here.
        Assert.InRange(X(pager, 1), 1f, SlideX - 1f);   // sliding out to the right
        Assert.InRange(X(pager, 0), -SlideX + 1f, -1f); // coming in from the left
        Idle(6);
        Assert.Equal("Page0", Shown(pager));
        Assert.Equal(0f, X(pager, 0));
    }

    /// <summary>
    /// The right swipe arrives while both pages are still moving. The first page must come back to
    /// the centre at full opacity, not stay where the interrupted slide left it.
    /// </summary>
    [Fact]
    public void A_quick_left_then_right_leaves_the_first_page_shown()
    {
        var pager = Pager(3);
        Idle(6);

        Swipe(-200f);
        Swipe(200f); // well before the first slide ends
        Idle(8);

        Assert.Equal("Page0", Shown(pager));
        Assert.Equal(0f, X(pager, 0));
        Assert.Equal(1f, Page(pager, 0).image!.color.A);
    }

    [Fact]
    public void A_swipe_raised_mid_drag_turns_the_page()
    {
        var pager = Pager(2);
        Idle(6);
        var start = new Vector2(700f, 960f);
        Frame(Began(0, start));
        // The finger goes from 700 to 620 and then back to 650. The 80 leftward units turn the
        // page before the finger lifts, and the 30 units back do not turn it again on release.
        Frame(Moved(0, start - new Vector2(80f, 0f)));
        Frame(Moved(0, start - new Vector2(50f, 0f))); // turning back closes the leftward segment
        Assert.Equal("Page0,Page1", Shown(pager));
        Frame(Ended(0, start - new Vector2(50f, 0f)));
        Idle(6);
        Assert.Equal("Page1", Shown(pager));
    }

    [Fact]
    public void Closed_from_the_last_page_the_pager_hears_no_swipes_and_reopens_on_the_first_page_alone()
    {
        var pager = Pager(3);
        Idle(6);
        Swipe(-200f);
        Idle(6);
        Swipe(-200f);
        Idle(6);
        Swipe(-200f);
        Assert.False(pager.IsActive());
        // Clears what closing left behind and hides the info button by hand, so a closed pager
        // that still reacted to the swipes below would show up in either check.
        _notices.Clear();
        _info.SetActive(false);

        Swipe(-200f);
        Swipe(200f);
        Swipe(-200f);
        Assert.Empty(_notices);
        Assert.False(_info.ActiveSelf);
        // ActiveSelf is checked here, not Shown, because the pages must be switched off
        // themselves; otherwise old pages would reappear with the pager when it reopens.
        Assert.All(pager.tutorialPanelsList, p => Assert.False(p.ActiveSelf));

        pager.Open();
        Idle(6);
        Assert.Equal("Page0", Shown(pager));
        Assert.Equal(0f, X(pager, 0));
    }

    [Fact]
    public void Opening_again_after_closing_restarts_at_the_first_page_sliding_in_from_the_right()
    {
        // With a single page the first is also the last, so one left swipe closes the pager and
        // the start control is expected on it.
        var pager = Pager(1);
        Idle(6);
        Swipe(-200f);
        Assert.False(pager.IsActive());
        _notices.Clear();

        pager.Open();
        Assert.Equal(["opening reaction", "open"], _notices);
        Assert.Equal("Page0", Shown(pager));
        // Read before a frame has run, so Open itself must put the page at the starting distance.
        Assert.Equal(SlideX, X(pager, 0));
        Idle(6);
        Assert.Equal(0f, X(pager, 0));
        Assert.True(Page(pager, 0).buttonStartLastPage!.ActiveSelf);
    }

    /// <summary>
    /// Expected alpha is 1 minus the distance from the centre in screen widths times the
    /// multiplier: 270 / 1080 * 2 gives 0.5, and 1620 / 1080 gives 1 - 1.5 = -0.5. The sign of the
    /// offset makes no difference.
    /// </summary>
    [Theory]
    [InlineData(540f, 1f, 0.5f)]
    [InlineData(-540f, 1f, 0.5f)]
    [InlineData(270f, 2f, 0.5f)]
    [InlineData(1080f, 1f, 0f)]
    [InlineData(1620f, 1f, -0.5f)] // beyond a screen width it goes on below zero, drawn fully transparent
    public void A_page_fades_with_its_offset_from_the_centre_in_screen_widths(float x, float multiplier, float alpha)
    {
        var pager = Pager(1);
        Idle(6);
        var page = Page(pager, 0);
        page.screenOffsetFadeMultiplier = multiplier;

        page.scrollable!.LocalPosition = new Vector3(x, 0f, 0f);
        Frame();

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, alpha), page.image!.color);
        Assert.Equal(alpha, page.titleText!.color.A);
        Assert.Equal(0.6f, page.descriptionText!.color.B);
    }

    [Fact]
    public void A_pager_without_pages_closes_with_an_error_and_a_zero_slide_time_turns_pages_at_once()
    {
        Pager(0);
        Frame();
        Assert.True(_info.ActiveSelf);
        Assert.Single(Logs.Errors);
        Assert.Equal(["closing reaction", "closed"], _notices);

        var pager = Pager(2, active: false);
        // Set while the pager is still inactive, so that the first slide already runs with no
        // time. Opening and the later page turn together may log just one warning.
        pager.timeToScroll = 0f;
        pager.Open();
        Frame();
        Assert.Equal(0f, X(pager, 0));
        Swipe(-200f);
        Frame();
        Assert.Equal("Page1", Shown(pager));
        Assert.Single(Logs.Warnings);
    }

    [Fact]
    public void The_pager_instance_is_kept_after_its_object_goes()
    {
        var pager = Pager(1);
        Frame();
        pager.SceneObject.Destroy();
        Frame();
        Assert.Same(pager, TutorialPanelManager.Instance);
    }
}
