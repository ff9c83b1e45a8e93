using Plax.Engine.Core;
using Plax.Engine.Input;

namespace Plax.Engine.Ui;

/// <summary>
/// Follows the fingers for the current event system, in the input step right after the touch screen
/// took its touches: touch-down delivers enter and down, a move delivers exit and enter as the element
/// under the finger changes, the lift delivers up, click (when the finger lifts over the element that
/// took the touch-down) and exit. A cancelled touch, or a finger the screen stops listing, gets no click.
/// Events go to every enabled component of the receiving object that hears them.
/// </summary>
internal sealed class UiPointers
{
    private readonly Runtime _runtime;
    private readonly TouchScreen _screen;
    private readonly Dictionary<int, Pointer> _pointers = new();
    private readonly HashSet<int> _listed = new();

    public UiPointers(Runtime runtime)
    {
        _runtime = runtime;
        // The input devices' polling has the earlier place, so each frame's touches are in place here.
        _screen = runtime.Service<TouchScreen>();
        runtime.AddFrameSystem(FrameSystem.UiPointers, Step);
    }

    private void Step()
    {
        var system = EventSystem.Current;
        if (system is null)
        {
            _pointers.Clear();
            return;
        }
        _listed.Clear();
        foreach (var touch in _screen.Touches)
        {
            _listed.Add(touch.FingerId);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (_pointers.Remove(touch.FingerId, out var stale)) Lift(system, stale, click: false);
                    Press(system, touch);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (_pointers.TryGetValue(touch.FingerId, out var held)) Follow(system, held, touch);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Cancelled:
                    if (!_pointers.Remove(touch.FingerId, out var lifted)) break;
                    Follow(system, lifted, touch);
                    Lift(system, lifted, click: touch.Phase == TouchPhase.Ended);
                    break;
            }
        }
        if (_pointers.Count == 0 || !AnyUnlisted()) return;
        foreach (var finger in _pointers.Keys.Where(f => !_listed.Contains(f)).ToArray())
        {
            _pointers.Remove(finger, out var lost);
            Lift(system, lost!, click: false);
        }
    }

    private bool AnyUnlisted()
    {
        foreach (var finger in _pointers.Keys)
            if (!_listed.Contains(finger)) return true;
        return false;
    }

    private void Press(EventSystem system, Touch touch)
    {
        var pointer = new Pointer(new PointerData(touch.FingerId, touch.Position));
        _pointers[touch.FingerId] = pointer;
        pointer.Data.Hit = TopHit(system, touch.Position);
        Hover(pointer, Chain(pointer.Data.Hit));

        var press = Receiver<IPointerDownTarget>(pointer.Data.Hit);
        if (press is not null) Deliver<IPointerDownTarget>(press, t => t.OnPointerDown(pointer.Data));
        pointer.Data.PressedObject = press ?? Receiver<IPointerClickTarget>(pointer.Data.Hit);
        system.SelectedObject = Chain(pointer.Data.Hit).FirstOrDefault(o => o.GetComponent<Button>() is not null);
    }

    private void Follow(EventSystem system, Pointer pointer, Touch touch)
    {
        pointer.Data.Delta = touch.Position - pointer.Data.Position;
        pointer.Data.Position = touch.Position;
        pointer.Data.Hit = TopHit(system, touch.Position);
        Hover(pointer, Chain(pointer.Data.Hit));
    }

    private void Lift(EventSystem system, Pointer pointer, bool click)
    {
        var data = pointer.Data;
        if (data.PressedObject is { IsGone: false } pressed)
        {
            Deliver<IPointerUpTarget>(pressed, t => t.OnPointerUp(data));
            if (click && Receiver<IPointerClickTarget>(data.Hit) == pressed)
                Deliver<IPointerClickTarget>(pressed, t => t.OnPointerClick(data));
        }
        Hover(pointer, []);
    }

    // Exit for the objects the finger left (innermost first), enter for those it came over.
    private void Hover(Pointer pointer, IReadOnlyList<SceneObject> now)
    {
        if (pointer.Hovered.Count == 0 && now.Count == 0) return;
        foreach (var left in pointer.Hovered.Where(o => !now.Contains(o)).ToArray())
            if (!left.IsGone) Deliver<IPointerExitTarget>(left, t => t.OnPointerExit(pointer.Data));
        foreach (var entered in now.Where(o => !pointer.Hovered.Contains(o)).ToArray())
            Deliver<IPointerEnterTarget>(entered, t => t.OnPointerEnter(pointer.Data));
        pointer.Hovered = now;
    }

    private static SceneObject? TopHit(EventSystem system, System.Numerics.Vector2 position) =>
        system.Topmost(position)?.SceneObject;

    private static IReadOnlyList<SceneObject> Chain(SceneObject? obj)
    {
        if (obj is null) return [];
        var chain = new List<SceneObject>();
        for (var t = obj?.Transform; t is not null; t = t.Parent) chain.Add(t.SceneObject);
        return chain;
    }

    // The object, or its nearest parent, with an enabled component that hears T.
    private static SceneObject? Receiver<T>(SceneObject? obj) where T : class =>
        obj is null ? null : Chain(obj).FirstOrDefault(o => Hearers<T>(o).Any());

    private static IEnumerable<T> Hearers<T>(SceneObject obj) where T : class =>
        obj.Components.Where(c => c is T && !c.IsGone && c is not Behaviour { IsActiveAndEnabled: false }).Cast<T>();

    private void Deliver<T>(SceneObject obj, Action<T> call) where T : class
    {
        foreach (var hearer in Hearers<T>(obj).ToArray())
            _runtime.Lifecycle.Guard(obj, typeof(T).Name, () => call(hearer));
    }

    private sealed class Pointer(PointerData data)
    {
        public PointerData Data { get; } = data;

        public IReadOnlyList<SceneObject> Hovered { get; set; } = [];
    }
}
