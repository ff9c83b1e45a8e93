/*
 * Checks how the carousel's manager binds configuration entries to items, applies its selection
 * rules to clicks and refills recycled items. Build makes a carousel, records the raised events as
 * text under its name and runs one frame. Unless the carousel is loopable, item 2 rests in the
 * centre with entry 0, so item q stands for entry q - 2, wrapped or as a placeholder with index
 * -1. The tests then tap, drag or call the manager and compare the event list, whose order
 * matters, and the state of the items. SelectIndex and UnselectIndex raise no event, unlike a tap
 * that changes the selection.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Plax.Engine.Content;
using Plax.Engine.Rendering;
using Plax.Shell.Ui;

namespace Plax.Tests.Shell.Ui;

public class MenuSliderManagerTests : TouchUiTest
{
    /// <summary>
    /// Shared by the carousels of a test, with their names in front, so the order between two
    /// managers can be checked as well.
    /// </summary>
    private readonly List<string> _raised = new();

    private Carousel Build(int items, MenuSliderConfig? config, Action<MenuSliderManager>? manager = null, Action<MenuSlider>? slider = null,
        float y = 960f, string name = "Carousel")
    {
        var c = Carousel.Build(Runtime, Canvas, items, config, slider, manager, y, name);
        c.Manager.EventSelectedIndex += i => _raised.Add($"{name} selected {i}");
        c.Manager.EventUnselectedIndex += i => _raised.Add($"{name} unselected {i}");
        c.Manager.EventIndexChanged += i => _raised.Add($"{name} centred {i}");
        Frame();
        return c;
    }

    /// <summary>
    /// A dash stands for an item without a sprite, as the rows with no entries expect.
    /// </summary>
    private static string[] Pictures(Carousel c) => c.Items.Select(e => e.innerImage!.sprite?.Name ?? "-").ToArray();

    /// <summary>
    /// Item 0 lies two before the start, and -2 wraps to picture e4 of six. Without forced looping
    /// an item outside 0 to entries - 1 keeps the wrapped picture but gets index -1. With it the
    /// index wraps too, so seven items over three entries show entry 0 twice. With no entries there
    /// is nothing to wrap to.
    /// </summary>
    public static TheoryData<int, int, bool, int[], string[]> Setups => new()
    {
        // items, entries, forceLoop -> entry of each item, picture of each item
        { 5, 6, false, [-1, -1, 0, 1, 2], ["e4", "e5", "e0", "e1", "e2"] },
        { 5, 6, true, [4, 5, 0, 1, 2], ["e4", "e5", "e0", "e1", "e2"] },
        { 7, 3, false, [-1, -1, 0, 1, 2, -1, -1], ["e1", "e2", "e0", "e1", "e2", "e0", "e1"] },
        { 7, 3, true, [1, 2, 0, 1, 2, 0, 1], ["e1", "e2", "e0", "e1", "e2", "e0", "e1"] },
        { 5, 0, false, [-1, -1, -1, -1, -1], ["-", "-", "-", "-", "-"] },
        { 5, 0, true, [-1, -1, -1, -1, -1], ["-", "-", "-", "-", "-"] },
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public void Setup_binds_wrapped_pictures_with_placeholders_before_the_starting_index_and_selects_entry_0_silently(
        int items, int entries, bool forceLoop, int[] indices, string[] pictures)
    {
        var c = Build(items, Carousel.Config(entries), m => m.forceLoop = forceLoop);

        Assert.Equal(indices, c.Indices);
        Assert.Equal(pictures, Pictures(c));
        foreach (var e in c.Items)
        {
            // A placeholder takes no input, has a fully transparent picture and no click
            // animation, even where a wrapped sprite is bound to it.
            Assert.Equal(e.Index >= 0, e.Interactible);
            Assert.Equal(e.Index >= 0 ? 1f : 0f, e.innerImage!.color.A);
            Assert.Equal(e.Index == 0, e.IsSelected);
            Assert.Equal(e.Index >= 0, e.GetComponent<AnimateOnClick>()!.Enabled);
        }
        // Centred reports are left out, as only the selection has to be silent.
        Assert.DoesNotContain(_raised, r => !r.Contains("centred"));
        Assert.Equal(indices[2], c.Manager.CurrentIndex);
    }

    [Fact]
    public void An_empty_configuration_recycles_nothing_into_entries_even_with_forced_looping()
    {
        var c = Build(5, Carousel.Config(0), m => m.forceLoop = true, s =>
        {
            s.isLoopable = true;
            s.speed = new Vector2(2400f, 0f);
        });
        Frame(Began(0, new Vector2(800f, 960f)));
        // Three spacings to the left with five items, enough to call for recycling. An index
        // cannot be wrapped by a count of zero, so the items must stay at -1.
        Frame(Moved(0, new Vector2(800f - 3 * 135f, 960f)));

        Assert.All(c.Indices, i => Assert.Equal(-1, i));
        Assert.Empty(Logs.Errors);
        // The centred item exists but is a placeholder, hence -1; with no items at all the answer
        // is 0, as the next test shows.
        Assert.Equal(-1, c.Manager.GetMostCenteredIndex());
        // "selected" is also part of "unselected", so this rules out both events.
        Assert.DoesNotContain(_raised, r => r.Contains("selected"));
    }

    [Fact]
    public void With_no_items_the_centred_queries_answer_entry_0_and_no_item()
    {
        var c = Build(0, Carousel.Config(3));
        Assert.False(c.Manager.IsSliderNull());
        Assert.Equal(0, c.Manager.GetMostCenteredIndex());
        Assert.Null(c.Manager.GetMostCenteredElement());
    }

    [Fact]
    public void Without_a_configuration_every_item_is_a_placeholder_and_the_fault_is_logged()
    {
        var c = Build(3, null);
        Assert.Equal([-1, -1, -1], c.Indices);
        Assert.Contains(Logs.Errors, e => e.Contains("no configuration"));
    }

    /// <summary>
    /// The limit is the straight distance and includes 50: (30, 40) is exactly 50 away and counts,
    /// 51 does not.
    /// </summary>
    [Theory]
    [InlineData(0f, 50f, true, true)]
    [InlineData(30f, 40f, true, true)]
    [InlineData(0f, 51f, true, false)]
    [InlineData(0f, 0f, false, false)] // input locked by the screen
    public void A_click_counts_only_within_50_px_of_where_the_press_began_and_while_input_is_enabled(float dx, float dy, bool input, bool clicked)
    {
        var c = Build(5, Carousel.Config(6));
        c.Manager.SetInput(input);
        var clicks = new List<string>();
        MenuSliderElement.EventClickedElement += (e, i) => clicks.Add($"{e.Name} {i}");

        var at = c.ScreenPointOf(3);
        Tap(at, at + new Vector2(dx, dy));

        // Item 3 shows entry 1. It is off centre and still raises the click; whether a click
        // selects anything is left to the manager's rules.
        Assert.Equal(clicked ? ["Item3 1"] : [], clicks);
    }

    [Fact]
    public void A_placeholder_raises_no_click()
    {
        var c = Build(5, Carousel.Config(6));
        var clicks = 0;
        MenuSliderElement.EventClickedElement += (_, _) => clicks++;
        // Item 1 lies one before the start, so it has index -1.
        Tap(c.ScreenPointOf(1));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void With_the_default_rules_only_the_centred_unselected_item_is_selected_and_every_other_item_is_unselected_aloud()
    {
        // Starting with entry 1 puts the mark on item 3, off the centre, and leaves the centred
        // item free to be selected.
        var c = Build(5, Carousel.Config(6), m => m.elementToSelectAtStartup = 1);
        Assert.True(c.Items[3].IsSelected);

        Tap(c.ScreenPointOf(3)); // not centred
        Assert.Empty(_raised);

        Tap(c.ScreenPointOf(2)); // centred, entry 0
        // The other items are unselected first, in the order 0, 1, 3, 4 and whether or not they
        // were selected; placeholders report -1. The selection of the tapped item is raised last.
        Assert.Equal([
            "Carousel unselected -1", "Carousel unselected -1", "Carousel unselected 1", "Carousel unselected 2",
            "Carousel selected 0",
        ], _raised);
        Assert.Equal([false, false, true, false, false], c.Items.Select(e => e.IsSelected));
        Assert.Equal(c.Items[2].selectedOuterColor, c.Items[2].outerImage!.color);

        _raised.Clear();
        Tap(c.ScreenPointOf(2)); // already selected: the default rules do nothing more
        Assert.Empty(_raised);
    }

    /// <summary>
    /// Entries 0 and 1 are both selected before the tap. The first rule covers an item off the
    /// centre, the second the centred one, so a selected item in the other place stays selected and
    /// nothing is raised.
    /// </summary>
    public static TheoryData<bool, bool, int, string[]> Deselections => new()
    {
        // deselectAtNonCenterElement, deselectOnClickSelected, item tapped -> raised
        { true, false, 3, ["Carousel unselected 1"] }, // the selected item off the centre
        { true, false, 2, [] },
        { false, true, 2, ["Carousel unselected 0"] }, // the centred item, selected
        { false, true, 3, [] },
    };

    [Theory]
    [MemberData(nameof(Deselections))]
    public void The_deselection_rules_deselect_every_item_of_the_tapped_entry(bool atNonCenter, bool onClickSelected, int tapped, string[] raised)
    {
        var c = Build(5, Carousel.Config(6), m =>
        {
            m.deselectAtNonCenterElement = atNonCenter;
            m.deselectOnClickSelected = onClickSelected;
        });
        // Adds entry 1 beside the start-up entry 0 instead of replacing it.
        c.Manager.SelectIndex(1);

        Tap(c.ScreenPointOf(tapped));

        Assert.Equal(raised, _raised);
        if (raised.Length > 0) Assert.False(c.Items[tapped].IsSelected);
    }

    [Fact]
    public void Every_manager_applies_its_own_rules_to_the_clicks_of_every_carousel()
    {
        // Built first, so its manager is the first to hear a click. At y 400 it is out of the way
        // of the tap at 960.
        var other = Build(3, Carousel.Config(3), m =>
        {
            m.selectOnlyCenterElement = false;
            m.selectElementAtStartup = false;
        }, y: 400f, name: "Other");
        var c = Build(5, Carousel.Config(6), m => m.selectElementAtStartup = false);

        Tap(c.ScreenPointOf(2));

        // The other carousel heard the click first and took entry 0 for its own items as well.
        Assert.Equal(["Other unselected -1", "Other unselected -1", "Other selected 0"], _raised);
        // The tapped carousel raises nothing itself: its item is already marked when its own
        // manager gets the click, and the default rules leave a selected item alone.
        Assert.True(other.Items[2].IsSelected);
        Assert.True(c.Items[2].IsSelected);
    }

    [Fact]
    public void The_centred_entry_is_reported_each_frame_and_a_change_is_raised()
    {
        var c = Build(5, Carousel.Config(6));
        Frame(Began(0, new Vector2(700f, 960f)));
        Frame(Moved(0, new Vector2(500f, 960f)));
        Frame(Moved(0, new Vector2(400f, 960f)));
        Frame(Ended(0, new Vector2(400f, 960f)));
        // Lets the content come to rest. It ends one spacing of 300 to the left, which puts item 3
        // with entry 1 in the centre.
        Idle(8);

        Assert.Equal(-300f, c.ContentX);
        // One event for all these frames: it is raised on a change, not once a frame.
        Assert.Equal(["Carousel centred 1"], _raised);
        Assert.Equal(1, c.Manager.CurrentIndex);
        Assert.Same(c.Items[3], c.Manager.GetMostCenteredElement());
    }

    [Fact]
    public void Resetting_unselects_every_selected_entry_in_order_before_binding_the_new_configuration()
    {
        var c = Build(5, Carousel.Config(6));
        // Five items reach only to entry 2, so no item shows entry 3, yet the manager remembers it
        // as selected and unselects it at the reset.
        c.Manager.SelectIndex(3);
        c.Manager.SelectIndex(1);
        var seen = new List<string>();
        // Reads the picture of item 3 while an unselect event is being raised: e1 shows the old
        // configuration still bound, while f1 would mean that the new one came first.
        c.Manager.EventUnselectedIndex += _ => seen.Add(Pictures(c)[3]);
        var next = new MenuSliderConfig
        {
            sliderElements = Enumerable.Range(0, 3).Select(i => new MenuSliderConfig.SliderElement { sprite = new Sprite("f" + i) }).ToArray(),
        };

        c.Manager.config = next;
        c.Manager.ResetMenu();

        // The order is that of selection, not of index: 0 at start-up, then 3, then 1.
        Assert.Equal(["Carousel unselected 0", "Carousel unselected 3", "Carousel unselected 1"], _raised);
        Assert.Equal(["e1", "e1", "e1"], seen);
        // The reset leaves the manager's object inactive, though its items are already bound to
        // the new configuration.
        Assert.False(c.Manager.SceneObject.ActiveSelf);
        Assert.Equal([-1, -1, 0, 1, 2], c.Indices);
        Assert.Equal("f1", Pictures(c)[3]);
        Assert.Equal([false, false, true, false, false], c.Items.Select(e => e.IsSelected));

        // Only the start-up entry is left to unselect at the next reset.
        _raised.Clear();
        c.Manager.ResetMenu();
        Assert.Equal(["Carousel unselected 0"], _raised);
    }

    [Fact]
    public void The_loading_icon_shows_on_selection_and_hides_a_frame_after_enabling_on_deselection_and_when_a_download_finishes()
    {
        var c = Build(5, Carousel.Config(6));
        var icon = c.Items[2].loadingIcon!.SceneObject;
        Assert.False(icon.ActiveSelf); // shown by the start-up selection, hidden one frame after the item was enabled

        c.Manager.SelectIndex(1);
        Assert.True(c.Items[3].loadingIcon!.SceneObject.ActiveSelf);
        c.Items[3].HandleDownloadFinished();
        Assert.False(c.Items[3].loadingIcon!.SceneObject.ActiveSelf);

        // Selecting again and switching the item off and on starts the one-frame wait anew: the
        // icon is still up right after enabling and gone after the next frame.
        c.Items[3].SetSelected(true);
        c.Items[3].SceneObject.SetActive(false);
        c.Items[3].SceneObject.SetActive(true);
        Assert.True(c.Items[3].loadingIcon!.SceneObject.ActiveSelf);
        Frame();
        Assert.False(c.Items[3].loadingIcon!.SceneObject.ActiveSelf);

        // Unselecting hides the icon at once, with no frame in between.
        c.Manager.SelectIndex(2);
        c.Manager.UnselectIndex(2);
        Assert.False(c.Items[4].loadingIcon!.SceneObject.ActiveSelf);
        Assert.False(c.Items[4].IsSelected);
    }

    [Theory]
    [InlineData(typeof(Plax.Experiences.Stadium.StadiumPortal), "onFinishDownloadPortal")]
    [InlineData(typeof(Plax.Experiences.Stadium.PortalUIManager), "onFinishDownloadPortal")]
    [InlineData(typeof(Plax.Experiences.RealSize.FullSizeManager), "onFinishDownloadPlayer")]
    [InlineData(typeof(Plax.Experiences.Store.FullSizeManequim), "onFinishDownloadEquipment")]
    [InlineData(typeof(Plax.Minigame.MinigameManager), "onFinishDownloadBall")]
    [InlineData(typeof(Plax.Minigame.MinigameManager), "onFinishDownloadPlayer")]
    public void Each_download_finished_event_hides_the_loading_icon_of_every_enabled_item_and_none_reaches_a_disabled_one(Type raiser, string name)
    {
        var c = Build(5, Carousel.Config(6));
        c.Manager.SelectIndex(1);
        var hidden = c.Items[4];
        // Selected while active, so its icon is on; switching the item off must then keep the
        // event from reaching it.
        hidden.SetSelected(true);
        hidden.SceneObject.SetActive(false);
        Assert.True(c.Items[3].loadingIcon!.SceneObject.ActiveSelf);

        // C# lets only the declaring class raise an event, so the test fetches the private static
        // field behind it, which has the event's name. The names are plain strings here, so
        // renaming an event breaks this lookup at run time.
        var raise = (Action?)raiser.GetField(name, System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.GetValue(null);
        raise?.Invoke();

        Assert.False(c.Items[3].loadingIcon!.SceneObject.ActiveSelf);
        // This reads the icon's own flag, which can stay true under an inactive item.
        Assert.True(hidden.loadingIcon!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The first row drops b and d. Where dropping would leave nothing, the flags are ignored and
    /// the full list is shown.
    /// </summary>
    [Theory]
    [InlineData(new[] { false, true, false, true }, new[] { "a", "c" })]
    [InlineData(new[] { true, true }, new[] { "a", "b" })] // all hidden: all shown
    [InlineData(new[] { false, false }, new[] { "a", "b" })]
    public void A_configuration_loaded_from_a_bundle_drops_its_hidden_entries_unless_all_are_hidden(bool[] hidden, string[] shown)
    {
        var names = new[] { "a", "b", "c", "d" }.Take(hidden.Length).ToArray();
        var writer = new BundleWriter("carousel_config").AddData("Config", new JsonObject
        {
            ["type"] = nameof(MenuSliderConfig),
            ["fields"] = new JsonObject
            {
                ["sliderElements"] = new JsonArray(names.Select((n, i) => (JsonNode)new JsonObject
                {
                    // The sprite is stored as a reference by name, so the loop below has to put a
                    // sprite of each name into the same bundle.
                    ["sprite"] = BundleWriter.AssetRef(n),
                    ["isHidden"] = hidden[i],
                }).ToArray()),
            },
        });
        foreach (var n in names) writer.AddSprite(n, new Texture2D(1, 1));

        var bundle = Runtime.Service<BundleCache>().LoadFromMemory(writer.ToBytes())!;
        var config = (MenuSliderConfig)bundle.LoadAsset("Config")!;

        Assert.Equal(shown, config.SliderElements.Select(e => e.sprite!.Name));
        // The field keeps the full list; the filtering shows in the SliderElements property.
        Assert.Equal(hidden.Length, config.sliderElements!.Length);
    }

    [Fact]
    public void Recycled_items_are_refilled_with_the_entries_next_to_their_neighbours_wrapping_at_both_ends()
    {
        var c = Build(5, Carousel.Config(6), m => m.forceLoop = true, s =>
        {
            s.isLoopable = true;
            s.speed = new Vector2(2400f, 0f); // one spacing per 135 px
        });
        // At rest a loopable carousel keeps one item before the first: the entry before 4.
        Assert.Equal([3, 4, 5, 0, 1], c.Indices);
        Frame(Began(0, new Vector2(1000f, 960f)));

        // content moved by spacings -> entries of the items in order, position of the first item
        (int Spacings, int[] Indices, float First)[] steps =
        [
            (-5, [1, 2, 3, 4, 5], 300f),
            (-6, [2, 3, 4, 5, 0], 600f), // after the last entry comes the first
            (-3, [0, 1, 2, 3, 4], 0f),
            (1, [2, 3, 4, 5, 0], -1200f), // before the first entry comes the last
        ];
        foreach (var (spacings, indices, first) in steps)
        {
            // Positions count from the press at 1000, so the steps do not add up. From -3 to 1 the
            // content jumps four spacings in one frame, and four items must be recycled at once.
            Frame(Moved(0, new Vector2(1000f + 135f * spacings, 960f)));
            Assert.Equal(indices, c.Indices);
            // The entry follows from the position: x / 300, wrapped into 0 to 5. A first item at
            // 600 shows entry 2, and one at -1200 gives -4, which wraps to 2 as well.
            Assert.Equal(Enumerable.Range(0, 5).Select(q => first + Carousel.Spacing * q), c.Positions);
            // The mark belongs to the entry, not to the item: it must go when an item is refilled
            // with another entry and appear on the item that receives entry 0.
            Assert.All(c.Items, e => Assert.Equal(e.Index == 0, e.IsSelected));
            Assert.All(c.Items, e => Assert.Equal("e" + e.Index, e.innerImage!.sprite!.Name));
        }
        Assert.Empty(Logs.Errors);
    }
}
