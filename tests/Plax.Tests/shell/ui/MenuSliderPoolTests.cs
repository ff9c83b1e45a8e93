/*
 * Drags a carousel by whole item spacings and checks which pool items are recycled to the other
 * end, in what order, and which entries they then show. Build creates the carousel and records
 * each recycling in _recycled as a direction and an item name; Hold puts the finger down and
 * MoveTo drags it to an absolute x. Indices and Positions list the items in their current order
 * along the carousel, while Items keeps the order they were built in. An index of -1 marks a
 * placeholder without an entry.
 */
using System.Numerics;
using Plax.Shell.Ui;

namespace Plax.Tests.Shell.Ui;

public class MenuSliderPoolTests : TouchUiTest
{
    /// <summary>
    /// Filled by the handlers that Build attaches, in the order the events fire. Tests clear it
    /// between drags so that each check sees one drag only.
    /// </summary>
    private readonly List<string> _recycled = new();

    private Carousel Build(int items, int entries, Action<MenuSlider>? slider = null, Action<MenuSliderManager>? manager = null,
        bool vertical = false, bool reverse = false)
    {
        var carousel = Carousel.Build(Runtime, Canvas, items, Carousel.Config(entries), slider, manager, vertical: vertical, reverse: reverse);
        // Attached before the first frame, because a loopable carousel already recycles an item
        // during it and the tests expect to find that one in the list.
        carousel.Slider.EventNewPoolElemRight += o => _recycled.Add("right " + o.Name);
        carousel.Slider.EventNewPoolElemLeft += o => _recycled.Add("left " + o.Name);
        Frame(); // the manager starts the scroller's processing
        return carousel;
    }

    // With this gain every 135 px of drag (an eighth of the screen width) moves the content one spacing, exactly.
    private const float SpacingPer135Px = 2400f;

    private void Hold(float x)
    {
        // Drops whatever was recycled at rest, so the list starts empty for the drag.
        _recycled.Clear();
        Frame(Began(0, new Vector2(x, 960f)));
    }

    /// <summary>
    /// The x is absolute, so the total offset from Hold's x decides where the content ends up: 5 *
    /// 135 px to the left of it is five spacings of 300, or -1500.
    /// </summary>
    private void MoveTo(float x) => Frame(Moved(0, new Vector2(x, 960f)));

    [Fact]
    public void Dragging_far_recycles_several_items_in_one_frame_each_way_and_refills_them_with_wrapped_entries()
    {
        var c = Build(5, 6, s => s.speed = new Vector2(SpacingPer135Px, 0f));
        Hold(800f);

        MoveTo(800f - 5 * 135f); // content to -1500: the last entry is centred
        // The pool starts with entry 0 on Item2 and two placeholders before it. Entry 5 is the
        // last, so three recyclings fill entries 3, 4 and 5 and then stop.
        Assert.Equal(["right Item0", "right Item1", "right Item2"], _recycled);
        Assert.Equal([1, 2, 3, 4, 5], c.Indices);
        Assert.Equal([300f, 600f, 900f, 1200f, 1500f], c.Positions);
        Assert.False(c.Items[2].IsSelected); // it showed the selected entry 0, now entry 5

        _recycled.Clear();
        MoveTo(800f - 2 * 135f); // back to -600
        // Item2 goes in front of entry 1 and takes entry 0; Item1 goes in front of that and wraps
        // to entry 5.
        Assert.Equal(["left Item2", "left Item1"], _recycled);
        // Before entry 0 the front wraps to the last entry.
        Assert.Equal([5, 0, 1, 2, 3], c.Indices);
        Assert.Equal([-300f, 0f, 300f, 600f, 900f], c.Positions);
        Assert.True(c.Items[2].IsSelected); // the selection follows the entry
        Assert.Equal("e5", c.Items[1].innerImage!.sprite!.Name);
        // The content at -600 is two spacings from the start, so entry 2 is centred.
        Assert.Equal(2, c.Manager.CurrentIndex);
    }

    [Fact]
    public void Recycling_to_the_front_beside_a_placeholder_makes_another_placeholder()
    {
        var c = Build(5, 6, s =>
        {
            s.isLoopable = true;
            s.speed = new Vector2(SpacingPer135Px, 0f);
        });
        // At rest a loopable carousel keeps one item before the first.
        Assert.Equal(["left Item4"], _recycled);
        Assert.Equal(-1, c.Items[4].Index);
        Hold(400f);

        MoveTo(400f + 135f); // content to +300, past the placeholders
        Assert.Equal(["left Item3"], _recycled);
        // Item3 lands in front of Item4, which has no entry to count back from, so it becomes a
        // placeholder too rather than wrapping to entry 5.
        Assert.Equal([-1, -1, -1, -1, 0], c.Indices);
        Assert.All(new[] { c.Items[3], c.Items[4] }, e =>
        {
            Assert.False(e.Interactible);
            Assert.Equal(0f, e.innerImage!.color.A);
        });
    }

    [Fact]
    public void A_recycling_condition_that_stays_true_recycles_one_more_than_the_pool_then_logs_the_guard()
    {
        Build(5, 6, s =>
        {
            s.isLoopable = true;
            // One spacing of drag now moves the content a hundred spacings, too far for a pool of
            // five to catch up within a frame.
            s.speed = new Vector2(100 * SpacingPer135Px, 0f);
        });
        Hold(700f);

        MoveTo(700f - 135f); // content to -30000
        // Five items plus one: the guard ends the loop after the sixth recycling and logs a single
        // error.
        Assert.Equal(6, _recycled.Count);
        Assert.Equal(["Infinite loop on slider..."], Logs.Errors);
    }

    [Fact]
    public void Without_the_pool_handlers_a_recycled_item_keeps_what_it_showed()
    {
        var c = Build(7, 3, s =>
        {
            s.isLoopable = true;
            s.speed = new Vector2(SpacingPer135Px, 0f);
        });
        Hold(900f);

        MoveTo(900f - 3 * 135f); // content to -900
        Assert.Equal(["right Item6", "right Item0"], _recycled);
        // Item6 and Item0 were placeholders before they moved and still are, so the three entries
        // are not repeated after entry 2.
        Assert.Equal([-1, 0, 1, 2, -1, -1, -1], c.Indices);
        Assert.Equal(1500f, c.Positions[^1]);
    }

    [Fact]
    public void A_reversed_carousel_recycles_towards_minus_x_and_stops_at_its_last_entry()
    {
        var c = Build(5, 6, s => s.speed = new Vector2(SpacingPer135Px, 0f), reverse: true);
        // Reversed, entry n sits at -300 * n, so later entries lie towards minus x and a drag to
        // the right brings them in. The "right" event still means recycling to the end of the
        // list, although that end is now on the left of the screen.
        Assert.Equal([600f, 300f, 0f, -300f, -600f], c.Positions);
        Hold(200f);

        MoveTo(200f + 3 * 135f); // content to +900
        Assert.Equal(["right Item0"], _recycled);
        Assert.Equal([-1, 0, 1, 2, 3], c.Indices);
        Assert.Equal([300f, 0f, -300f, -600f, -900f], c.Positions);

        _recycled.Clear();
        MoveTo(200f + 5 * 135f); // content to +1500: the last entry is centred, no item goes past it
        // The drag continues from +900, where Item0 already holds entry 3, so only entries 4 and 5
        // remain to be filled.
        Assert.Equal(["right Item1", "right Item2"], _recycled);
        Assert.Equal([1, 2, 3, 4, 5], c.Indices);
        Assert.Equal([-300f, -600f, -900f, -1200f, -1500f], c.Positions);
    }

    [Fact]
    public void A_reversed_loopable_carousel_recycles_both_ways_and_wraps_past_either_end()
    {
        var c = Build(5, 6, s =>
        {
            s.isLoopable = true;
            s.speed = new Vector2(SpacingPer135Px, 0f);
        }, reverse: true);
        Assert.Equal(["left Item4"], _recycled); // at rest one item waits before the first
        Assert.Equal([900f, 600f, 300f, 0f, -300f], c.Positions);
        Hold(200f);

        MoveTo(200f + 5 * 135f); // content to +1500
        // Item4 goes first because it was waiting at the front since rest. Item3, which shows
        // entry 1, becomes the front without being moved.
        Assert.Equal(["right Item4", "right Item0", "right Item1", "right Item2"], _recycled);
        Assert.Equal([1, 2, 3, 4, 5], c.Indices);
        Assert.Equal([-300f, -600f, -900f, -1200f, -1500f], c.Positions);

        _recycled.Clear();
        MoveTo(200f); // back to 0
        Assert.Equal(["left Item2", "left Item1", "left Item0", "left Item4"], _recycled);
        // Each item moved to the front takes the entry before its neighbour's: 0, then 5, 4 and 3.
        // The placeholders from rest are gone, though the positions are the same as then.
        Assert.Equal([3, 4, 5, 0, 1], c.Indices);
        Assert.Equal([900f, 600f, 300f, 0f, -300f], c.Positions);

        _recycled.Clear();
        MoveTo(200f - 135f); // to -300: before entry 0 comes the last entry again
        Assert.Equal(["left Item3"], _recycled);
        // Entry 5, fourth in the list at 300, is the centred one with the content at -300; Item3
        // moves in front of entry 3 and takes entry 2.
        Assert.Equal([2, 3, 4, 5, 0], c.Indices);
        Assert.Equal(1200f, c.Positions[0]);
    }

    [Fact]
    public void A_vertical_carousel_recycles_along_y_as_a_horizontal_one_does_along_x()
    {
        // A drag of 240 px of the screen's 1920 moves the content one spacing.
        var c = Build(5, 6, s => s.speed = new Vector2(0f, SpacingPer135Px), vertical: true);
        Assert.Equal([-600f, -300f, 0f, 300f, 600f], c.Positions);
        _recycled.Clear();
        Frame(Began(0, new Vector2(540f, 1700f)));

        // 5 * 240 px is five eighths of the screen height, and 2400 * 5 / 8 = 1500 units, the same
        // distance as in the horizontal test.
        Frame(Moved(0, new Vector2(540f, 1700f - 5 * 240f))); // content to -1500
        Assert.Equal(["right Item0", "right Item1", "right Item2"], _recycled);
        Assert.Equal([1, 2, 3, 4, 5], c.Indices);
        Assert.Equal([300f, 600f, 900f, 1200f, 1500f], c.Positions);
        // Recycling must change y only; an item shifted on x would leave the column.
        Assert.All(c.Slider.indexes!, i => Assert.Equal(0f, i.LocalPosition.X));

        _recycled.Clear();
        Frame(Moved(0, new Vector2(540f, 1700f - 2 * 240f))); // back to -600
        Assert.Equal(["left Item2", "left Item1"], _recycled);
        Assert.Equal([5, 0, 1, 2, 3], c.Indices);
        Assert.Equal([-300f, 0f, 300f, 600f, 900f], c.Positions);
    }
}
