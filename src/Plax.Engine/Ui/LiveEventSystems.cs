using Plax.Engine.Core;

namespace Plax.Engine.Ui;

/// <summary>
/// The event systems of a runtime whose enable hook has run, kept as they are enabled and disabled, so
/// that finding the current one each frame needs no search of the scenes.
/// </summary>
internal sealed class LiveEventSystems
{
    private readonly Runtime _runtime;
    private readonly List<EventSystem> _live = new();

    /// <summary>Made once per runtime by <c>runtime.Service&lt;LiveEventSystems&gt;()</c>.</summary>
    public LiveEventSystems(Runtime runtime) => _runtime = runtime;

    public void Set(EventSystem system, bool live)
    {
        if (!live) _live.Remove(system);
        else if (!_live.Contains(system)) _live.Add(system);
    }

    /// <summary>The first enabled event system on an active object of the running scenes, in search order.</summary>
    public EventSystem? Current()
    {
        EventSystem? only = null;
        foreach (var e in _live)
        {
            if (!e.IsActiveAndEnabled) continue;
            // With several candidates the scenes' order decides which comes first.
            if (only is not null) return _runtime.FindAll<EventSystem>().FirstOrDefault(s => s.IsActiveAndEnabled);
            only = e;
        }
        return only is not null && _runtime.Scenes.IsSearched(only.SceneObject) ? only : null;
    }
}
