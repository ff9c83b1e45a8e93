namespace Plax.Engine.Ui;

/// <summary>
/// A list of reactions wired in scene data (<see cref="calls"/>) plus listeners added in code; raising
/// it runs the calls in order, then the listeners. Instancing copies the calls, not the listeners.
/// </summary>
[Serializable]
public sealed class SceneEvent
{
    /// <summary>Calls wired in scene data, run in order.</summary>
    public List<SceneEventCall> calls = new();

    private readonly List<Action> _listeners = new();

    /// <summary>Adds a listener in code (not copied when the object is instanced).</summary>
    public void AddListener(Action listener) => _listeners.Add(listener);

    internal void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Runs every call and then every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var call in calls.ToArray()) call.Invoke(null);
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Core.Log.Error($"Scene event listener failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
