/*
 * Puts two buttons on exactly the same spot and checks which one a tap clicks. The constructor
 * builds the event system, the canvas and both buttons, and each button adds its name to the
 * shared click list. Press plays one full tap at a fixed point and returns the name that was
 * clicked. The tests press, change the tree or a component, and press again, so an answer kept
 * from the first press would show as a wrong name.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Ui;

namespace Plax.Engine.Tests.Ui;

/// <summary>Which of two overlapping buttons takes a press as the tree changes between presses.</summary>
public sealed class OverlappingButtonTests : IDisposable
{
    /// <summary>
    /// Made in the field initialiser so that the runtime exists before the constructor creates
    /// scene objects. xUnit builds a new instance for each test case, so no change to the tree
    /// leaks into the next.
    /// </summary>
    private readonly TestRuntime _t = new();
    private readonly List<string> _clicks = new();
    private readonly Canvas _canvas;
    private readonly Button _first;
    private readonly Button _second;

    public OverlappingButtonTests()
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        _canvas = UiFactory.Canvas("canvas");
        _first = Button("first", _canvas.Transform);
        _second = Button("second", _canvas.Transform);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Both buttons cover 100 to 300 on each axis, so the tap at 150,150 is inside both and only
    /// their order decides.
    /// </summary>
    private Button Button(string name, Transform parent)
    {
        var rect = UiFactory.Rect(name, parent, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200), pivot: Vector2.Zero);
        rect.SceneObject.AddComponent<Image>();
        var button = rect.SceneObject.AddComponent<Button>();
        button.Clicked += () => _clicks.Add(name);
        return button;
    }

    /// <summary>
    /// Returns null when nothing was clicked. SingleOrDefault throws if both buttons were clicked
    /// by one tap, so that case cannot pass unseen. Each touch phase gets its own step.
    /// </summary>
    private string? Press()
    {
        _clicks.Clear();
        var touches = _t.Runtime.Service<TouchScreen>();
        touches.Report(0, TouchPhase.Began, new Vector2(150, 150));
        _t.Runtime.Step(0.1f);
        touches.Report(0, TouchPhase.Ended, new Vector2(150, 150));
        _t.Runtime.Step(0.1f);
        return _clicks.SingleOrDefault();
    }

    [Fact]
    public void Of_two_overlapping_buttons_the_later_one_in_the_hierarchy_takes_the_press()
    {
        Assert.Equal("second", Press());
        Assert.Equal("second", Press());
        _first.Transform.SetAsLastSibling();
        Assert.Equal("first", Press());
        // Deeper under an earlier sibling is still earlier in the hierarchy.
        var holder = UiFactory.Rect("holder", _canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        holder.Transform.SetAsFirstSibling();
        // "first" now has "holder" above it, and "holder" comes before "second". The depth does
        // not help it: the order of the siblings under the canvas decides.
        _first.Transform.SetParent(holder.Transform);
        Assert.Equal("second", Press());
    }

    /// <summary>
    /// The text in each row must match a case label in the test below. A row without a case would
    /// change nothing, and the second press would still give "second".
    /// </summary>
    public static TheoryData<string, string?> Changes => new()
    {
        { "later one inactive", "first" },
        { "later one's image disabled", "first" },
        { "later one's image not a raycast target", "first" },
        { "later one's image destroyed", "first" },
        { "later one under a group that lets pointers through", "first" },
        { "earlier one on a canvas sorted higher", "first" },
        { "later one not interactable", null },
        { "both images gone", null },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_between_two_presses_is_seen_by_the_second(string change, string? expected)
    {
        Assert.Equal("second", Press());
        var later = _second.SceneObject;
        switch (change)
        {
            case "later one inactive": later.SetActive(false); break;
            case "later one's image disabled": later.GetComponent<Image>()!.Enabled = false; break;
            case "later one's image not a raycast target": later.GetComponent<Image>()!.raycastTarget = false; break;
            case "later one's image destroyed": _t.Runtime.Destroy(later.GetComponent<Image>()); break;
            // The group sits on the button itself and covers its image too, so the touch passes to
            // the button below.
            case "later one under a group that lets pointers through": later.AddComponent<CanvasGroup>(g => g.blocksRaycasts = false); break;
            case "earlier one on a canvas sorted higher":
                _first.Transform.SetParent(UiFactory.Canvas("front", sortingOrder: 1).Transform);
                break;
            // A button that is not interactable still catches the touch. Nothing is clicked, and
            // the press does not fall through to "first".
            case "later one not interactable": _second.interactable = false; break;
            case "both images gone":
                // One image is destroyed and the other only disabled, so both ways of losing an
                // image are seen together. The buttons themselves remain but have nothing to be
                // hit by.
                _t.Runtime.Destroy(later.GetComponent<Image>());
                _first.SceneObject.GetComponent<Image>()!.Enabled = false;
                break;
        }
        Assert.Equal(expected, Press());
    }
}
