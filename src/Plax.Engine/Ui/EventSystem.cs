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
        var touches = Runtime.Service<TouchScreen>().Touches;
        for (var i = 0; i < touches.Count; i++)
            if (touches[i].FingerId == fingerId) return Topmost(touches[i].Position) is not null;
        return false;
    }

    /// <summary>True when any finger listed this frame is over a UI element that catches pointers.</summary>
    public bool IsPointerOverUi()
    {
        var touches = Runtime.Service<TouchScreen>().Touches;
        for (var i = 0; i < touches.Count; i++)
            if (Topmost(touches[i].Position) is not null) return true;
        return false;
    }

    /// <summary>
    /// The graphics of screen-space canvases that catch pointers at <paramref name="screenPoint"/> (pixels),
    /// topmost first: higher canvas sorting order first, then later in the hierarchy (drawn over earlier).
    /// </summary>
    public IReadOnlyList<Graphic> RaycastAll(Vector2 screenPoint)
    {
        var hits = new List<(Graphic Graphic, int Order, int Index)>();
        var all = Runtime.Searches.FindAll<Graphic>();
        for (var i = 0; i < all.Count; i++)
            if (Hit(all[i], screenPoint) is { } order) hits.Add((all[i], order, i));
        return hits.OrderByDescending(h => h.Order).ThenByDescending(h => h.Index).Select(h => h.Graphic).ToArray();
    }

    /// <summary>The first of <see cref="RaycastAll"/>: the highest root canvas sorting order, then the latest in the hierarchy.</summary>
    internal Graphic? Topmost(Vector2 screenPoint)
    {
        Graphic? top = null;
        var topOrder = 0;
        // Later in the hierarchy wins a tie, so a later hit takes the place of an earlier one of the same order.
        foreach (var g in Runtime.Searches.FindAll<Graphic>())
        {
            if (Hit(g, screenPoint) is not { } order || (top is not null && order < topOrder)) continue;
            (top, topOrder) = (g, order);
        }
        return top;
    }

    // The root canvas sorting order of a graphic on a screen-space canvas that the point hits.
    private static int? Hit(Graphic g, Vector2 screenPoint) =>
        g.Canvas is { IsScreenSpace: true } canvas && g.Raycast(screenPoint) ? canvas.RootCanvas.sortingOrder : null;

    protected internal override void OnEnable() => Runtime.Service<UiPointers>();

    internal override void OnHooksEnabled(bool enabled) => Runtime.Service<LiveEventSystems>().Set(this, enabled);
}
