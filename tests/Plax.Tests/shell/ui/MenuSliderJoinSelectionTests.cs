/*
 * Checks which items of a looping carousel are marked when several items show the same entry.
 * Build attaches its listeners before the first frame and turns off the start-up selection, so
 * each test begins with nothing selected and an empty event list. The tests tap items or call the
 * manager, then compare the raised events and the items' selection flags. Entry 0 is on items 2
 * and 5, entry 1 on items 0, 3 and 6.
 */
using Plax.Shell.Ui;

namespace Plax.Tests.Shell.Ui;

/// <summary>
/// The carousel's selection with repeated entries (seven items over three entries, looping): the rules
/// where a second entry joins the first (the real-size carousel's), and a manager switched off.
/// </summary>
public class MenuSliderJoinSelectionTests : TouchUiTest
{
    private readonly List<string> _raised = new();

    private Carousel Build(Action<MenuSliderManager> rules)
    {
        var c = Carousel.Build(Runtime, Canvas, 7, Carousel.Config(3), null, m =>
        {
            m.forceLoop = true;
            m.selectElementAtStartup = false;
            // Runs last, so a test can override the two settings above.
            rules(m);
        });
        c.Manager.EventSelectedIndex += i => _raised.Add($"selected {i}");
        c.Manager.EventUnselectedIndex += i => _raised.Add($"unselected {i}");
        Frame();
        return c;
    }

    private static bool[] Selected(Carousel c) => c.Items.Select(e => e.IsSelected).ToArray();

    [Fact]
    public void A_second_entry_joins_the_first_on_every_item_showing_it_and_tapping_it_again_lets_only_it_go()
    {
        var c = Build(m =>
        {
            m.deselectAllOnSelectElement = false;
            m.deselectOnClickSelected = true;
        });
        Assert.Equal([1, 2, 0, 1, 2, 0, 1], c.Indices);

        // The same entry further out is not the centred item.
        Tap(c.ScreenPointOf(5));
        Assert.Empty(_raised);
        Assert.All(Selected(c), Assert.False);

        // Item 2 is the centred one; item 5 is marked along with it because both show entry 0.
        Tap(c.ScreenPointOf(2));
        Assert.Equal(["selected 0"], _raised);
        Assert.Equal([false, false, true, false, false, true, false], Selected(c));

        c.Slider.MoveToElement(c.Items[3].SceneObject);
        // Gives the content time to bring item 3 to the centre; a tap on it while off centre would
        // be ignored.
        Idle(8);
        Assert.Equal(1, c.Manager.CurrentIndex);
        _raised.Clear();
        Tap(c.ScreenPointOf(3));
        Assert.Equal(["selected 1"], _raised);
        Assert.Equal([true, false, true, true, false, true, true], Selected(c));

        _raised.Clear();
        Tap(c.ScreenPointOf(3));
        Assert.Equal(["unselected 1"], _raised);
        Assert.Equal([false, false, true, false, false, true, false], Selected(c));
    }

    [Fact]
    public void An_entry_selected_and_unselected_from_outside_marks_and_clears_every_item_showing_it_and_is_not_unselected_again_at_a_reset()
    {
        var c = Build(_ => { });
        // Selecting and unselecting through the manager raises no event, and the reset finds entry
        // 1 no longer selected, so the list is still empty at the end.
        c.Manager.SelectIndex(1);
        Assert.Equal([true, false, false, true, false, false, true], Selected(c));

        c.Manager.UnselectIndex(1);
        Assert.All(Selected(c), Assert.False);
        c.Manager.ResetMenu();
        Assert.Empty(_raised);
    }

    [Fact]
    public void A_manager_switched_off_applies_no_rules_to_the_clicks()
    {
        var c = Build(_ => { });
        c.Manager.Enabled = false;

        // Item 2 is centred and unselected, so a manager left on would select it.
        Tap(c.ScreenPointOf(2));

        Assert.Empty(_raised);
        Assert.All(Selected(c), Assert.False);
    }
}
