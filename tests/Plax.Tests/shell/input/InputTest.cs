/*
 * Shared ground for the input tests: the constructor creates the hub, subscribes a recorder to
 * each gesture event and steps one frame. Tests then report touches through Frame or EventsOf and
 * compare the results. Each gesture is kept twice, as a line in Events and as a record in the list
 * for its kind, where values missing from the line, such as times and world positions, can be
 * read.
 */
using System.Globalization;
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Shell.Input;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Shell.Input;

/// <summary>
/// A scene with the input hub, and every gesture it raises written down as a line ("press 0 100,500",
/// "swipe RIGHT release 100,500->150,500", ...) and kept as a record.
/// </summary>
public abstract class InputTest : ModuleTest
{
    protected const float Dt = 0.1f;

    /// <summary>
    /// One list for all kinds, so it also keeps the order in which different gestures were raised.
    /// </summary>
    protected readonly List<string> Events = new();
    protected readonly List<SwipeData> Swipes = new();
    protected readonly List<MoveData> Moves = new();
    protected readonly List<PressData> Presses = new();
    protected readonly List<ReleaseData> Releases = new();
    protected readonly List<PinchData> Pinches = new();

    protected InputTest()
    {
        Hub = new SceneObject("Input").AddComponent<InputManager>();
        InputManager.EventSwipe += s =>
        {
            Swipes.Add(s);
            Events.Add($"swipe {s.Direction} {(s.OnRelease ? "release" : "moving")} {V(s.InitPos)}->{V(s.EndPos)}");
        };
        InputManager.EventMove += m =>
        {
            Moves.Add(m);
            Events.Add($"move {m.FingerID} {V(m.PreviousPos)}->{V(m.CurrentPos)}");
        };
        InputManager.EventPress += p =>
        {
            Presses.Add(p);
            Events.Add($"press {p.FingerID} {V(p.CurrentPos)}");
        };
        InputManager.EventRelease += r =>
        {
            Releases.Add(r);
            // The suffix appears only when Swipped is set, so an expected line without it also
            // asserts that the finger did not swipe.
            Events.Add($"release {r.FingerID} {V(r.PreviousPos)}->{V(r.CurrentPos)}{(r.Swipped ? " swiped" : "")}");
        };
        InputManager.EventPinch += p =>
        {
            Pinches.Add(p);
            Events.Add($"pinch {p.FingerID0},{p.FingerID1} {V(p.PreviousPos0)}->{V(p.CurrentPos0)} {V(p.PreviousPos1)}->{V(p.CurrentPos1)} init {p.InitAbsDistance:0.#}");
        };
        Runtime.Step(Dt); // the hub starts
    }

    protected InputManager Hub { get; }

    /// <summary>Reports one frame of touches and runs it.</summary>
    protected void Frame(params Touch[] touches)
    {
        // The report must precede the step that processes it. List every finger still down,
        // stationary ones included, since an empty call means no touches.
        Runtime.Service<TouchScreen>().Report(touches);
        Runtime.Step(Dt);
    }

    /// <summary>Runs one frame and returns the gestures raised in it.</summary>
    protected string[] EventsOf(params Touch[] touches)
    {
        // Only the lines are cleared; Swipes, Moves and the other record lists keep growing for
        // the whole test.
        Events.Clear();
        Frame(touches);
        return Events.ToArray();
    }

    /// <summary>
    /// Positions are absolute screen points: Moved takes where the finger is now, not how far it
    /// went.
    /// </summary>
    protected static Touch Began(int finger, float x, float y) => new(finger, new Vector2(x, y), TouchPhase.Began);
    protected static Touch Moved(int finger, float x, float y) => new(finger, new Vector2(x, y), TouchPhase.Moved);
    protected static Touch Still(int finger, float x, float y) => new(finger, new Vector2(x, y), TouchPhase.Stationary);
    protected static Touch Ended(int finger, float x, float y) => new(finger, new Vector2(x, y), TouchPhase.Ended);
    protected static Touch Cancelled(int finger, float x, float y) => new(finger, new Vector2(x, y), TouchPhase.Cancelled);

    /// <summary>
    /// The invariant culture keeps the decimal point a dot, so expected strings match on any
    /// machine.
    /// </summary>
    protected static string V(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0.##},{v.Y:0.##}");
}
