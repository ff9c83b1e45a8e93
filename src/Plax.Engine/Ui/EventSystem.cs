using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Input;

namespace Plax.Engine.Ui;

/// <summary>
/// The UI event system of a scene: while it is active it follows every finger on the touch screen and
/// delivers pointer events to the UI elements under it (by their screen rectangles, topmost first); it
/// answers whether a finger is over UI and keeps the selected object.
/// </summary>
public class EventSystem : Behaviour
{
    /// <summary>The first enabled event system on an active object of the running scenes, or null.</summary>
    public static EventSystem? Current => Runtime.Current?.Service<LiveEventSystems>().Current();

    /// <summary>The UI object that has the selection, or null. A touch-down selects the button it lands on (or nothing).</summary>
    public SceneObject? SelectedObject { get; set; }

    /// <summary>True when the finger with id <paramref name="fingerId"/> is listed this frame over a UI element that catches pointers.</summary>
    public bool IsPointerOverUi(int fingerId)
    {
        foreach (var touch in Runtime.Service<TouchScreen>().Touches)
            if (touch.FingerId == fingerId) return RaycastAll(touch.Position).Count > 0;
        return false;
    }

    /// <summary>True when any finger listed this frame is over a UI element that catches pointers.</summary>
    public bool IsPointerOverUi() => Runtime.Service<TouchScreen>().Touches.Any(t => RaycastAll(t.Position).Count > 0);

    /// <summary>
    /// The graphics of screen-space canvases that catch pointers at <paramref name="screenPoint"/> (pixels),
    /// topmost first: higher canvas sorting order first, then later in the hierarchy (drawn over earlier).
    /// </summary>
    public IReadOnlyList<Graphic> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<(Graphic Graphic, int Order, int Index)>();
        var all = Runtime.FindAll<Graphic>();
        for (var i = 0; i < all.Count; i++)
        {
            var g = all[i];
            if (g.Canvas is not { IsScreenSpace: true } canvas || !g.Raycast(screenPoint)) continue;
            hits.Add((g, canvas.RootCanvas.sortingOrder, i));
        }
        return hits.OrderByDescending(h => h.Order).ThenByDescending(h => h.Index).Select(h => h.Graphic).ToArray();
    }

    protected internal override void OnEnable() => Runtime.Service<UiPointers>();

    internal override void OnHooksEnabled(bool enabled) => Runtime.Service<LiveEventSystems>().Set(this, enabled);
}
