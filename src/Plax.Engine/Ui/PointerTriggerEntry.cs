namespace Plax.Engine.Ui;

/// <summary>
/// One entry of a <see cref="PointerEventTrigger"/>: the pointer event it answers and what it runs, the
/// calls wired in scene data (each given the <see cref="PointerData"/>) and then the code listeners.
/// </summary>
[Serializable]
public sealed class PointerTriggerEntry
{
    /// <summary>The pointer event the entry answers.</summary>
    public PointerEventKind kind;

    /// <summary>Calls wired in scene data, each given the pointer data when its method takes it.</summary>
    public List<SceneEventCall> calls = new();

    private readonly List<Action<PointerData>> _listeners = new();

    /// <summary>Adds a listener in code (not copied when the object is instanced).</summary>
    internal void AddListener(Action<PointerData> listener) => _listeners.Add(listener);

    internal void RemoveListener(Action<PointerData> listener) => _listeners.Remove(listener);

    internal void Invoke(PointerData data)
    {
        foreach (var call in calls.ToArray()) call.Invoke(data);
        foreach (var listener in _listeners.ToArray()) listener(data);
    }
}
