/*
 * Drives the UI event system through whole frames of reported touches and compares the exact order
 * of the pointer events that elements hear. A test makes a TestRuntime, builds a Rig on it, adds
 * elements, then calls Frame once per touch phase. The PointerLog on an element writes into the
 * Rig's shared Lines list, so one list shows the order across elements. Other tests read the event
 * system directly: its raycast results, its selected object, whether a finger is over UI, and
 * which event system is current.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Ui;

namespace Plax.Engine.Tests.Ui;

public class EventSystemTests
{
    /// <summary>Writes down every pointer event its element hears ("down a", "click a", ...).</summary>
    private sealed class PointerLog : Behaviour, IPointerEnterTarget, IPointerExitTarget, IPointerDownTarget, IPointerUpTarget, IPointerClickTarget
    {
        /// <summary>
        /// Element sets this in the AddComponent callback. The handlers use it without a null
        /// check, so it must be set before the first touch reaches the element.
        /// </summary>
        public List<string>? Lines;
        public void OnPointerEnter(PointerData data) => Lines!.Add("enter " + Name);
        public void OnPointerExit(PointerData data) => Lines!.Add("exit " + Name);
        public void OnPointerDown(PointerData data) => Lines!.Add("down " + Name);
        public void OnPointerUp(PointerData data) => Lines!.Add("up " + Name);
        /// <summary>
        /// Logs the press position, not the lift position: a tap that goes down at 150,150 and
        /// lifts at 160,170 gives "from 150,150".
        /// </summary>
        public void OnPointerClick(PointerData data) => Lines!.Add($"click {Name} from {data.PressPosition.X:0},{data.PressPosition.Y:0}");
    }

    private sealed class Rig
    {
        public readonly List<string> Lines = new();
        public readonly Runtime Runtime;
        public readonly EventSystem Events;
        public readonly Canvas Canvas;

        public Rig(Runtime runtime)
        {
            Runtime = runtime;
            Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
            Canvas = UiFactory.Canvas("canvas");
        }

        // A logged element with an image, anchored at the bottom-left corner.
        public PointerLog Element(string name, float x, float y, float w, float h, Transform? parent = null) =>
            Plain(name, x, y, w, h, parent).AddComponent<PointerLog>(l => l.Lines = Lines);

        /// <summary>
        /// Anchor and pivot are both zero, so x and y give the lower left corner measured from the
        /// parent's corner. On the canvas, 100, 100, 200, 200 covers 100 to 300 on both axes. The
        /// image is what makes the element catch touches.
        /// </summary>
        public SceneObject Plain(string name, float x, float y, float w, float h, Transform? parent = null)
        {
            var rect = UiFactory.Rect(name, parent ?? Canvas.Transform, Vector2.Zero, new Vector2(x, y), new Vector2(w, h), pivot: Vector2.Zero);
            rect.SceneObject.AddComponent<Image>();
            return rect.SceneObject;
        }

        public void Frame(params Touch[] touches)
        {
            // The touches must be reported before the step, because it is the step that turns them
            // into events. One call is one frame, so a tap needs at least two calls.
            Runtime.Service<TouchScreen>().Report(touches);
            Runtime.Step(0.1f);
        }
    }

    private static Touch T(TouchPhase phase, float x, float y, int finger = 0) => new(finger, new Vector2(x, y), phase);

    [Fact]
    public void A_tap_on_an_element_delivers_enter_down_up_click_and_exit_to_it_only()
    {
        using var t = new TestRuntime();
        var rig = new Rig(t.Runtime);
        rig.Element("a", 100, 100, 200, 200);
        rig.Element("b", 400, 100, 200, 200);

        rig.Frame(T(TouchPhase.Began, 150, 150));
        rig.Frame(T(TouchPhase.Stationary, 150, 150));
        // Lifts a little away from the press but still inside "a", so the click must come through
        // and still name the place of the press.
        rig.Frame(T(TouchPhase.Ended, 160, 170));

        Assert.Equal(["enter a", "down a", "up a", "click a from 150,150", "exit a"], rig.Lines);
    }

    [Fact]
    public void A_finger_that_slides_off_gets_exit_at_once_and_no_click_when_it_lifts_elsewhere()
    {
        using var t = new TestRuntime();
        var rig = new Rig(t.Runtime);
        rig.Element("a", 100, 100, 200, 200);
        rig.Element("b", 400, 100, 200, 200);

        rig.Frame(T(TouchPhase.Began, 150, 150));
        // 450 lies inside "b", which spans 400 to 600. The exit from "a" and the enter to "b" come
        // from this one frame, while the later "up" still goes to "a", which took the press.
        rig.Frame(T(TouchPhase.Moved, 450, 150));
        rig.Frame(T(TouchPhase.Ended, 450, 150));

        Assert.Equal(["enter a", "down a", "exit a", "enter b", "up a", "exit b"], rig.Lines);
    }

    [Fact]
    public void The_topmost_element_takes_the_touch_and_events_rise_to_the_nearest_parent_that_hears_them()
    {
        using var t = new TestRuntime();
        var rig = new Rig(t.Runtime);
        // Fills the 1080 x 1920 screen, so it lies under every touch in this test and would show
        // up in the log if a touch fell through.
        rig.Element("below", 0, 0, 1080, 1920);
        var panel = rig.Element("panel", 100, 100, 400, 400);
        // An unlogged image inside the panel, drawn over it: its events go to the panel.
        UiFactory.Rect("picture", panel.Transform, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), pivot: Vector2.Zero)
            .SceneObject.AddComponent<Image>();
        // The higher sorting order puts this whole canvas in front of the rig's canvas, so
        // "overlay" wins over "below" at 950,1750.
        var front = UiFactory.Canvas("front", sortingOrder: 1);
        rig.Element("overlay", 900, 1700, 100, 100, front.Transform);

        rig.Frame(T(TouchPhase.Began, 150, 150));
        rig.Frame(T(TouchPhase.Ended, 150, 150));
        // A finger number other than 0 shows that the same events come for any finger, not just
        // the first.
        rig.Frame(T(TouchPhase.Began, 950, 1750, finger: 3));
        rig.Frame(T(TouchPhase.Ended, 950, 1750, finger: 3));

        Assert.Equal([
            "enter panel", "down panel", "up panel", "click panel from 150,150", "exit panel",
            "enter overlay", "down overlay", "up overlay", "click overlay from 950,1750", "exit overlay",
        ], rig.Lines);
        // The hits come topmost first, so index 0 is the element that takes the touch.
        Assert.Equal("overlay", rig.Events.RaycastAll(new Vector2(950, 1750))[0].Name);
        // The raycast lists the elements that were hit, not those that hear events. So "picture"
        // comes first here, although the log above names "panel" for the same point.
        Assert.Equal(["picture", "panel", "below"], rig.Events.RaycastAll(new Vector2(150, 150)).Select(g => g.Name));
    }

    [Fact]
    public void A_cancelled_touch_lifts_without_a_click_and_an_inactive_event_system_delivers_nothing()
    {
        using var t = new TestRuntime();
        var rig = new Rig(t.Runtime);
        rig.Element("a", 100, 100, 200, 200);

        rig.Frame(T(TouchPhase.Began, 150, 150));
        // A cancel still delivers "up" and "exit", so an element can undo its pressed look, but it
        // leaves out the click.
        rig.Frame(T(TouchPhase.Cancelled, 150, 150));
        // From here on a full tap must add nothing, so the expected list ends with the events of
        // the cancelled touch.
        rig.Events.SceneObject.SetActive(false);
        rig.Frame(T(TouchPhase.Began, 150, 150));
        rig.Frame(T(TouchPhase.Ended, 150, 150));

        Assert.Equal(["enter a", "down a", "up a", "exit a"], rig.Lines);
    }

    [Fact]
    public void Pointer_over_ui_follows_the_listed_fingers_and_the_elements_that_catch_pointers()
    {
        using var t = new TestRuntime();
        var rig = new Rig(t.Runtime);
        var a = rig.Element("a", 100, 100, 200, 200);
        // These start as null so that a probe that never ran fails the comparison instead of
        // passing as false.
        bool? overA = null, overB = null, any = null;
        // Asks during the update, while the frame's touches are in force, as a game's own script
        // would. The answers are kept in the locals and compared after the step.
        var probe = new SceneObject("probe").AddComponent<Probe>(p => p.Check = () =>
        {
            overA = rig.Events.IsPointerOverUi(0);
            overB = rig.Events.IsPointerOverUi(1);
            any = rig.Events.IsPointerOverUi();
        });

        // Finger 0 is inside "a" and finger 1 at 700,700 is over nothing. The call without a
        // finger is true as soon as one of them is over UI.
        rig.Frame(T(TouchPhase.Began, 150, 150), T(TouchPhase.Began, 700, 700, finger: 1));
        Assert.Equal((true, false, true), (overA, overB, any));

        // The log component stays on "a", yet the element no longer counts as UI under the finger:
        // catching pointers depends on the image, not on who listens.
        a.SceneObject.GetComponent<Image>()!.raycastTarget = false;
        rig.Frame(T(TouchPhase.Moved, 160, 150), T(TouchPhase.Moved, 710, 700, finger: 1));
        Assert.Equal((false, false, false), (overA, overB, any));
        Assert.NotNull(probe);
    }

    [Fact]
    public void A_touch_down_selects_the_button_under_it_and_a_click_on_it_clicks_the_button()
    {
        using var t = new TestRuntime();
        var rig = new Rig(t.Runtime);
        var a = rig.Element("a", 100, 100, 200, 200);
        var button = a.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.Clicked += () => clicks++;

        rig.Frame(T(TouchPhase.Began, 150, 150));
        // Checked before the lift, because the selection is made when the finger goes down and not
        // by the click.
        Assert.Same(a.SceneObject, rig.Events.SelectedObject);
        rig.Frame(T(TouchPhase.Ended, 150, 150));
        // A press on empty space clears the selection. It must not click the button either, so the
        // count stays at 1.
        rig.Frame(T(TouchPhase.Began, 700, 700));
        rig.Frame(T(TouchPhase.Ended, 700, 700));

        Assert.Equal(1, clicks);
        Assert.Null(rig.Events.SelectedObject);
    }

    [Fact]
    public void A_trigger_runs_its_entries_of_each_kind_and_an_instanced_copy_calls_its_own_components()
    {
        using var t = new TestRuntime();
        var rig = new Rig(t.Runtime);
        var a = rig.Plain("a", 100, 100, 200, 200);
        var counter = a.AddComponent<Counter>();
        var trigger = a.AddComponent<PointerEventTrigger>();
        // Entries can name a method on a component. Count takes no argument and CountAt takes the
        // pointer data, so both forms are covered.
        trigger.Add(PointerEventKind.Down, counter, nameof(Counter.Count));
        trigger.Add(PointerEventKind.Click, counter, nameof(Counter.CountAt));
        var heard = new List<string>();
        trigger.Add(PointerEventKind.Exit, d => heard.Add($"exit {d.FingerId}"));
        t.Runtime.Step(0.1f);

        // The copy starts on top of the original, so it is moved to cover 400 to 600 and each tap
        // below can hit only one of them.
        var copy = t.Runtime.Instantiate(a, rig.Canvas.Transform);
        ((RectTransform)copy.Transform).anchoredPosition = new Vector2(400, 100);
        rig.Frame(T(TouchPhase.Began, 150, 150));
        rig.Frame(T(TouchPhase.Ended, 150, 150));
        rig.Frame(T(TouchPhase.Began, 450, 150));
        rig.Frame(T(TouchPhase.Ended, 460, 150));

        Assert.Equal(["down", "click 150"], counter.Calls);
        // CountAt logs the current position, not the press position, so the tap from 450 to 460
        // gives 460. The call lands in the copy's own counter and leaves the original's list as it
        // was.
        Assert.Equal(["down", "click 460"], copy.GetComponent<Counter>()!.Calls);
        Assert.Equal(["exit 0"], heard); // code listeners stay with the original
    }

    private sealed class Counter : Behaviour
    {
        public readonly List<string> Calls = new();
        public void Count() => Calls.Add("down");
        public void CountAt(PointerData data) => Calls.Add($"click {data.Position.X:0}");
    }

    [Fact]
    public void The_current_event_system_is_the_first_enabled_one_on_an_active_object_in_scene_order()
    {
        using var t = new TestRuntime();
        var runtime = t.Runtime;
        // An empty scene, needed only as the target of the load near the end.
        runtime.Scenes.Register("Other", _ => { });
        Assert.Null(EventSystem.Current);

        var first = new SceneObject("first").AddComponent<EventSystem>();
        var second = new SceneObject("second").AddComponent<EventSystem>();
        // An event system on a template must not count. The null check after the destroy below
        // proves it, since the template is still there at that point.
        SceneObject.CreateTemplate("template").AddComponent<EventSystem>();
        Assert.Same(first, EventSystem.Current);

        first.Enabled = false;
        Assert.Same(second, EventSystem.Current);
        first.Enabled = true;
        Assert.Same(first, EventSystem.Current);

        // The hierarchy's order decides, not the order in which they were enabled.
        second.Transform.SetSiblingIndex(0);
        Assert.Same(second, EventSystem.Current);
        second.SceneObject.SetActive(false);
        Assert.Same(first, EventSystem.Current);

        // The destroyed object stops counting at once, before the next step. As "second" is
        // inactive, no event system is left.
        runtime.Destroy(first.SceneObject);
        Assert.Null(EventSystem.Current);
        runtime.Step(0.1f);
        second.SceneObject.SetActive(true);
        Assert.Same(second, EventSystem.Current);

        // Without this the load would take "second" away along with the old scene.
        runtime.KeepAcrossLoads(second.SceneObject);
        runtime.Scenes.LoadNow("Other");
        Assert.Same(second, EventSystem.Current);
        // Destroys only the component. Its object lives on, but that is not enough to stay
        // current.
        runtime.Destroy(second);
        Assert.Null(EventSystem.Current);
    }

    private sealed class Probe : Behaviour
    {
        public Action? Check;
        /// <summary>
        /// Runs the check inside the frame's update. Without a check it does nothing.
        /// </summary>
        protected internal override void OnUpdate() => Check?.Invoke();
    }
}
