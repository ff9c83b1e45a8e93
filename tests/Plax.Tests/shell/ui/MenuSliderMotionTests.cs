/*
 * Steps a MenuSlider through scripted touches and checks where its content rests: drag gain and
 * limits, the glide after a release, flicks, drift, centre scaling and pool generation. Strip
 * builds the slider and stores its content rectangle in _content, so it must run before Content is
 * read. The touch tests then step the runtime once, call StartProcessing, feed touches through
 * Frame, Move or Drag, and compare positions. Frames last 1/8 s, so durations are checked by
 * counting them: the content is still off its target one frame early and exactly on it at the
 * last.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Ui;
using Plax.Shell;
using Plax.Shell.Input;
using Plax.Shell.Ui;

namespace Plax.Tests.Shell.Ui;

public class MenuSliderMotionTests : TouchUiTest
{
    /// <summary>
    /// Set by Strip and read through Content; a test that read Content before calling Strip would
    /// hit null.
    /// </summary>
    private RectTransform _content = null!;

    // A strip across the screen centre with the content at (startX, startY); one drag pixel is one content unit.
    // Laid out with two spacings of 100 (limits -200 .. 100 on x) unless configured otherwise.
    private MenuSlider Strip(float startX, Action<MenuSlider>? configure = null, float startY = 0f, params float[] itemsX)
    {
        // Disposed when the method returns, so the hooks stay deferred until the whole tree exists
        // and the slider has its settings.
        using var hooks = Runtime.DeferHooks();
        var strip = UiFactory.Rect("Strip", Canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080f, 300f));
        _content = UiFactory.Rect("Content", strip, new Vector2(0.5f, 0.5f), new Vector2(startX, startY), Vector2.Zero);
        // Items sit at the given x inside the content, so an item at x is centred on the screen
        // when the content is at -x.
        var items = itemsX.Select((x, i) => (Transform)UiFactory.Rect("Item" + i, _content, new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(100f, 100f))).ToList();
        return strip.SceneObject.AddComponent<MenuSlider>(m =>
        {
            m.kineticObject = _content;
            m.isHorizontal = true;
            m.speed = new Vector2(1080f, 1920f);
            m.elemSpacing = 100f;
            m.poolElemsCount = 3;
            m.minLimit = new Vector2(-200f, -50f);
            m.maxLimit = new Vector2(100f, 50f);
            m.indexes = items;
            // Runs last, so a test can override any default above or read it, as the drag theory
            // does with minLimit.
            configure?.Invoke(m);
        });
    }

    private Vector2 Content => new(_content.LocalPosition.X, _content.LocalPosition.Y);

    /// <summary>
    /// Leaves the finger down. The first frame only sets the starting point and the second carries
    /// the whole offset, so the caller sees the dragged position before any release glide begins.
    /// </summary>
    private void Move(Vector2 by)
    {
        var start = new Vector2(540f, 960f);
        Frame(Began(0, start));
        Frame(Moved(0, start + by));
    }

    /// <summary>
    /// A hard limit is the limit plus its extra: 100 + 20 = 120 and -200 - 30 = -230. An extra of 0
    /// means there is none, which is why the same 200 px drag reaches 300 in one row and 120 in
    /// another. Starting exactly on a limit still counts as inside and keeps the full gain.
    /// </summary>
    public static TheoryData<float, float, bool, float, float, bool, float, float> Drags => new()
    {
        // start x, drag x, loopable, extraMin x, extraMax x, vertical -> content x, content y (drags are also 40 px up)
        { 50f, 40f, false, 0f, 0f, false, 90f, 0f },       // inside: full gain
        { 150f, 40f, false, 0f, 0f, false, 160f, 0f },     // beyond the maximum: a quarter
        { -250f, -40f, false, 0f, 0f, false, -260f, 0f },  // beyond the minimum: a quarter
        { 150f, 40f, true, 0f, 20f, false, 190f, 0f },     // loopable: no resistance and no hard limit
        { 100f, 200f, false, 0f, 20f, false, 120f, 0f },   // stopped at the hard maximum
        { 100f, 200f, false, 0f, 0f, false, 300f, 0f },    // no hard maximum
        { -200f, -200f, false, 30f, 0f, false, -230f, 0f }, // stopped at the hard minimum
        { 0f, 40f, false, 0f, 0f, true, 0f, 40f },         // vertical: x stays, y follows
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_moves_the_content_by_its_gain_a_quarter_of_it_outside_the_limits_and_no_further_than_the_hard_limits(
        float startX, float dragX, bool loopable, float extraMinX, float extraMaxX, bool vertical, float x, float y)
    {
        var slider = Strip(startX, m =>
        {
            m.isLoopable = loopable;
            m.extraMin = new Vector2(extraMinX, 0f);
            m.extraMax = new Vector2(extraMaxX, 0f);
            m.isVertical = vertical;
            m.isHorizontal = !vertical;
            m.minLimit = vertical ? new Vector2(-200f, -50f) : m.minLimit;
        });
        Runtime.Step(Dt);
        // A slider that is not processing ignores drags, as the end of the release glide test
        // shows, so this call has to come before the touches.
        slider.StartProcessing();

        Move(new Vector2(dragX, 40f));

        Assert.Equal(new Vector2(x, y), Content);
    }

    [Fact]
    public void A_drag_that_stays_beyond_the_hard_limit_gains_nothing_more()
    {
        var slider = Strip(100f, m => m.extraMax = new Vector2(20f, 0f));
        Runtime.Step(Dt);
        slider.StartProcessing();
        var start = new Vector2(540f, 960f);

        Frame(Began(0, start));
        Frame(Moved(0, start + new Vector2(200f, 0f)));
        // Already at 120 and past the limit of 100, these 40 px would add a quarter, 10, but the
        // hard limit holds the content at 120. The excess is not stored, so the way back starts
        // from 120.
        Frame(Moved(0, start + new Vector2(240f, 0f)));
        Assert.Equal(120f, Content.X);
        Frame(Moved(0, start + new Vector2(100f, 0f)));
        Assert.Equal(120f - 35f, Content.X); // back inside the hard limit: a quarter of the 140 px while beyond 100
    }

    [Fact]
    public void The_release_glide_eases_out_back_inside_the_limits_and_lands_exactly_after_one_second()
    {
        var slider = Strip(100f);
        Runtime.Step(Dt);
        slider.StartProcessing();
        var start = new Vector2(540f, 960f);
        Frame(Began(0, start));
        Frame(Moved(0, start + new Vector2(200f, 0f)));
        Assert.Equal(300f, Content.X);

        Frame(Ended(0, start + new Vector2(200f, 0f)));
        Assert.Equal(300f, Content.X);
        // The frame that reports the lift leaves the content at 300; the glide takes its first
        // step here, at 0.125 of its one second.
        Frame();
        Assert.Equal(SystemManager.EaseOutExpo(300f, 100f, 0.125f), Content.X, 3);
        // Six more frames make seven, 0.875 s, so the content must still be short of 100; the
        // eighth lands on it exactly.
        Idle(6);
        Assert.NotEqual(100f, Content.X);
        Frame();
        Assert.Equal(new Vector2(100f, 0f), Content);

        // The release ended processing: the next drag does not move the content.
        Move(new Vector2(-50f, 0f));
        Assert.Equal(100f, Content.X);
    }

    [Fact]
    public void An_indexed_release_centres_the_nearest_item_even_when_none_lies_within_twice_the_content_offset()
    {
        // Items at 150, 450 and 750: with the content at 10 none is within 20 of centring; the nearest is the first.
        var slider = Strip(10f, m =>
        {
            m.isIndexed = true;
            m.isPooled = true;
            m.isLoopable = true;
        }, 0f, 150f, 450f, 750f);
        Runtime.Step(Dt);
        slider.StartProcessing();
        Frame(Began(0, new Vector2(540f, 960f)));
        Frame(Ended(0, new Vector2(540f, 960f)));
        Idle(8);

        // The item at 150 is 160 units from centring, the others 460 and 760. At -150 its offset
        // cancels out: -150 + 150 = 0.
        Assert.Equal(-150f, Content.X);
    }

    /// <summary>
    /// Items at 0, 300 and 600 are centred with the content at 0, -300 and -600. From -160 the
    /// distances are 160 and 140, so item 1 wins; from -500 they are 200 to item 1 and 100 to item
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(-20f, 0f)]    // nearest to item 0
    [InlineData(-150f, 0f)]   // exactly between items 0 and 1: the earlier
    [InlineData(-160f, -300f)]
    [InlineData(-500f, -600f)]
    public void An_indexed_release_settles_on_the_nearest_item_and_a_tie_on_the_earlier(float startX, float settled)
    {
        var slider = Strip(startX, m =>
        {
            m.isIndexed = true;
            m.isPooled = true;
            m.minLimit = new Vector2(-600f, 0f);
            m.maxLimit = new Vector2(0f, 0f);
        }, 0f, 0f, 300f, 600f);
        Runtime.Step(Dt);
        slider.StartProcessing();
        Frame(Began(0, new Vector2(540f, 960f)));
        Frame(Ended(0, new Vector2(540f, 960f)));
        Idle(8);

        Assert.Equal(settled, Content.X);
    }

    /// <summary>
    /// Speed is distance over frames times 1/8 s, for example 62.5 / (10 * 0.125) = 50 px/s. After
    /// the cap at 100, the offset is a quarter of the speed and the glide lasts 3 s at full speed,
    /// proportionally less below it: 50 gives 12.5 units in 1.5 s.
    /// </summary>
    public static TheoryData<float, int, float, float> Flicks => new()
    {
        // swipe distance (px, rightwards), frames the finger is down -> glide offset, glide seconds
        { 62.5f, 2, 25f, 3f },     // 250 px/s: capped at 100
        { 100f, 8, 25f, 3f },      // exactly 100 px/s
        { 62.5f, 10, 12.5f, 1.5f }, // 50 px/s
        { 75f, 24, 6.25f, 0.75f },  // 25 px/s
    };

    [Theory]
    [MemberData(nameof(Flicks))]
    public void A_kinematic_flick_glides_on_in_proportion_to_its_capped_speed(float distance, int frames, float offset, float seconds)
    {
        // No drag gain: the content moves by the flick only.
        var slider = Strip(-50f, m =>
        {
            m.isKinematic = true;
            m.speed = Vector2.Zero;
            m.minLimit = new Vector2(-1000f, -50f);
            m.maxLimit = new Vector2(1000f, 50f);
        });
        Runtime.Step(Dt);
        slider.StartProcessing();
        // One frame for the touch and frames - 1 moves put the lift exactly frames steps after the
        // start, which is the time the speed is measured over.
        Drag(new Vector2(300f, 960f), new Vector2(300f + distance, 960f), frames - 1);
        Assert.Equal(-50f, Content.X);

        var glideFrames = (int)(seconds / Dt);
        Frame();
        Assert.Equal(SystemManager.EaseOutCubic(-50f, -50f + offset, Dt / seconds), Content.X, 3);
        // With the single frame before it this makes glideFrames - 1 frames, one short of the end,
        // so the content must not have arrived yet.
        Idle(glideFrames - 2);
        Assert.NotEqual(-50f + offset, Content.X);
        Frame();
        Assert.Equal(-50f + offset, Content.X, 4);
    }

    [Fact]
    public void A_kinematic_flick_past_a_limit_overshoots_it_and_settles_on_it_in_half_the_time()
    {
        var slider = Strip(90f, m =>
        {
            m.isKinematic = true;
            m.speed = Vector2.Zero;
        });
        Runtime.Step(Dt);
        slider.StartProcessing();
        Drag(new Vector2(300f, 960f), new Vector2(400f, 960f), 1); // 400 px/s: 25 units, would end at 115

        var path = new List<float>();
        // Twelve frames are 1.5 s, half the 3 s that a flick at the capped speed takes when no
        // limit is in its way.
        for (var i = 0; i < 12; i++)
        {
            Frame();
            path.Add(Content.X);
        }

        // EaseOutBack runs past its target before returning, so the path has to exceed 100 at some
        // point even though it ends on 100.
        Assert.True(path.Max() > 100f);
        Assert.NotEqual(100f, path[^2]);
        Assert.Equal(100f, path[^1]);
        Assert.Equal(SystemManager.EaseOutBack(90f, 100f, Dt / 1.5f), path[0], 3);
    }

    [Fact]
    public void An_indexed_flick_settles_on_the_item_nearest_its_glide_end_with_an_overshoot()
    {
        var slider = Strip(-280f, m =>
        {
            m.isKinematic = true;
            m.isIndexed = true;
            m.isPooled = true;
            m.speed = Vector2.Zero;
            // Makes the glide as long as the capped speed, 100 units instead of a quarter of it,
            // so it would end at -280 - 100 = -380. That is 80 from item 1's position at -300 and
            // 220 from item 2's at -600.
            m.desacelaration = 1f;
            m.minLimit = new Vector2(-600f, 0f);
            m.maxLimit = Vector2.Zero;
        }, 0f, 0f, 300f, 600f);
        Runtime.Step(Dt);
        slider.StartProcessing();
        Drag(new Vector2(600f, 960f), new Vector2(400f, 960f), 1); // leftwards, capped: would glide to -380

        // Twenty-three frames plus the next are 24, or 3 s: stopping at an item does not shorten a
        // flick at the capped speed.
        Idle(23);
        Assert.NotEqual(-300f, Content.X);
        Frame();
        Assert.Equal(-300f, Content.X);
    }

    /// <summary>
    /// In the first row only y changes, from 30 to 0, while x stays at -20. In the second the
    /// content starts at 150, past the maximum of 0, and returns to item 0.
    /// </summary>
    [Theory]
    [InlineData(true, -20f, 30f, -20f, 0f)] // a vertical carousel ignores a rightward flick: the release centres its items on y
    [InlineData(false, 150f, 0f, 0f, 0f)]   // a flick that starts beyond a limit is ignored too
    public void An_ignored_flick_leaves_the_content_to_the_one_second_release_glide(bool vertical, float startX, float startY, float x, float y)
    {
        var slider = Strip(startX, m =>
        {
            m.isKinematic = true;
            m.isIndexed = true;
            m.isPooled = true;
            m.isVertical = vertical;
            m.isHorizontal = !vertical;
            m.speed = Vector2.Zero;
            m.minLimit = new Vector2(-600f, -50f);
            m.maxLimit = new Vector2(0f, 50f);
        }, startY, 0f, 300f, 600f);
        Runtime.Step(Dt);
        slider.StartProcessing();
        Drag(new Vector2(300f, 960f), new Vector2(400f, 960f), 1);

        // Seven frames and then an eighth make one second, the release glide's duration; an
        // accepted flick at this speed would take 3 s.
        Idle(7);
        Assert.NotEqual(new Vector2(x, y), Content);
        Frame();
        Assert.Equal(new Vector2(x, y), Content);
    }

    [Fact]
    public void A_flick_with_no_speed_settles_at_once_and_degenerate_spacings_write_no_invalid_positions_or_scales()
    {
        var slider = Strip(-20f, m =>
        {
            m.isKinematic = true;
            m.isIndexed = true;
            m.isPooled = true;
            m.animateCenter = true;
            m.scaleDistance = 0f;
            m.elemSpacing = 0f;
            m.minLimit = new Vector2(-600f, 0f);
            m.maxLimit = Vector2.Zero;
        }, 0f, 0f, 300f, 600f);
        Runtime.Step(Dt);
        slider.StartProcessing();

        // Hands the slider a swipe of speed 0 directly, without any touches.
        slider.HandleEventSwipe(new SwipeData(EDIRECTION.RIGHT, Vector2.Zero, Vector2.Zero, Vector2.Zero, 0f, onRelease: true));
        Idle(1);
        slider.ForceUpdate();
        Idle(2);

        // Item 0 is nearest to -20, and the content is already there after three frames, where a
        // release glide would need eight.
        Assert.Equal(0f, Content.X);
        var scales = slider.indexes!.Select(i => i.LocalScale.X).ToArray();
        // Even with a scaleDistance of 0 the centred item gets the full centre scale and the
        // others the outer one; a NaN scale would fail this comparison.
        Assert.Equal([slider.centerScale, slider.notCenterScale, slider.notCenterScale], scales);
        Assert.Equal([0f, 300f, 600f], slider.indexes!.Select(i => i.LocalPosition.X));
        Assert.Equal(3, Logs.Warnings.Count);
        Assert.Empty(Logs.Errors);
    }

    /// <summary>
    /// Drift needs neither a touch nor StartProcessing. At 40 units a second, eight frames give 40
    /// and sixteen give 80; the third second would reach 120, so the limit of 100 stops it.
    /// </summary>
    [Fact]
    public void Drift_moves_the_content_at_its_speed_and_stops_at_the_limit()
    {
        Strip(0f, m =>
        {
            m.isAnimation = true;
            m.speed = new Vector2(40f, 0f);
        });
        Idle(8);
        Assert.Equal(40f, Content.X, 3);
        Idle(8);
        Assert.Equal(new Vector2(80f, 0f), new Vector2(MathF.Round(Content.X, 3), Content.Y));
        Idle(8);
        Assert.Equal(100f, Content.X);
    }

    [Fact]
    public void Centre_scaling_follows_each_items_distance_from_the_screen_centre()
    {
        var slider = Strip(0f, m =>
        {
            m.isPooled = true;
            m.animateCenter = true;
            m.scaleDistance = 200f;
        }, 0f, 0f, 100f, 200f, 300f);
        Runtime.Step(Dt);
        slider.ForceUpdate();
        Frame();

        // The scale falls evenly from 1.05 at the centre to 0.85 at scaleDistance, so 100 of 200
        // units gives 0.95. Beyond that it stays at 0.85, as the item at 300 shows.
        Assert.Equal([1.05f, 0.95f, 0.85f, 0.85f], slider.indexes!.Select(i => MathF.Round(i.LocalScale.X, 4)));
    }

    [Fact]
    public void Moving_to_an_element_glides_at_the_carousel_speed_and_then_updates_once()
    {
        var slider = Strip(0f, m =>
        {
            m.isIndexed = true;
            m.isPooled = true;
            m.speed = new Vector2(300f, 0f);
            m.minLimit = new Vector2(-600f, 0f);
            m.maxLimit = Vector2.Zero;
        }, 0f, 0f, 300f, 600f);
        Runtime.Step(Dt);

        slider.MoveToElement(slider.indexes![2].SceneObject);
        // Centring the item at 600 takes 600 units at 300 a second, which is 2 s or 16 frames:
        // these fifteen and one more.
        Idle(15);
        Assert.NotEqual(-600f, Content.X);
        Frame();
        Assert.Equal(-600f, Content.X);
    }

    [Fact]
    public void Pool_generation_clones_the_first_item_places_the_items_from_an_offset_and_sets_the_far_limit()
    {
        var slider = Strip(0f, m =>
        {
            m.isPooled = true;
            m.isIndexed = true;
            m.poolElemsCount = 4;
            m.minLimit = new Vector2(-5000f, 0f);
        }, 0f, -100f, 0f);
        Runtime.Step(Dt);
        // Moved away from 0 so that the later check proves that generating the pool puts the
        // content back.
        _content.LocalPosition = new Vector3(-70f, 0f, 0f);

        // Six are requested but poolElemsCount allows four, hence the warning. The two existing
        // items are kept and two clones added under the content, spaced by elemSpacing from 0, and
        // the far limit becomes -300, where the last item is centred.
        slider.GeneratePoolItems(6, 1);

        Assert.Equal(["Pool items count is 4 max"], Logs.Warnings);
        Assert.Equal(4, slider.indexes!.Count);
        Assert.Equal([0f, 100f, 200f, 300f], slider.indexes.Select(i => i.LocalPosition.X));
        Assert.All(slider.indexes.Skip(2), i => Assert.Same(_content, i.Parent));
        Assert.Equal(-300f, slider.minLimit.X);
        Assert.Equal(0f, Content.X);

        slider.GeneratePoolItems(2, 1); // the items after position 3 are not needed
        Assert.Equal([true, true, true, false], slider.indexes.Select(i => i.SceneObject.ActiveSelf));

        // With no item left there is nothing to clone, so generation logs an error instead of
        // throwing, and aligning a pooled, empty slider logs its own.
        slider.indexes.Clear();
        slider.GeneratePoolItems(2, 0);
        slider.AlignSliderItems();
        Assert.Equal(["Poolable items need at least one element to be cloned", "Is pooled or no indexes detected"], Logs.Errors);
    }
}
