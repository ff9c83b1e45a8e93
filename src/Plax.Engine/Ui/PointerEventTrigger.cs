using Plax.Engine.Core;

namespace Plax.Engine.Ui;

/// <summary>
/// Hears every pointer event of its element and runs the entries of that event's kind, in order.
/// </summary>
public sealed class PointerEventTrigger : Behaviour,
    IPointerEnterTarget, IPointerExitTarget, IPointerDownTarget, IPointerUpTarget, IPointerClickTarget
{
    /// <summary>The entries, run in order for the events of their kind.</summary>
    public List<PointerTriggerEntry> entries = new();

    /// <summary>Appends an entry of <paramref name="kind"/> running <paramref name="listener"/>; returns it.</summary>
    public PointerTriggerEntry Add(PointerEventKind kind, Action<PointerData> listener)
    {
        var entry = new PointerTriggerEntry { kind = kind };
        entry.AddListener(listener);
        entries.Add(entry);
        return entry;
    }

    /// <summary>Appends an entry of <paramref name="kind"/> calling <paramref name="method"/> of <paramref name="target"/> by name.</summary>
    public PointerTriggerEntry Add(PointerEventKind kind, Component target, string method)
    {
        var entry = new PointerTriggerEntry { kind = kind };
        entry.calls.Add(new SceneEventCall(target, method));
        entries.Add(entry);
        return entry;
    }

    public void OnPointerEnter(PointerData data) => Run(PointerEventKind.Enter, data);

    public void OnPointerExit(PointerData data) => Run(PointerEventKind.Exit, data);

    public void OnPointerDown(PointerData data) => Run(PointerEventKind.Down, data);

    public void OnPointerUp(PointerData data) => Run(PointerEventKind.Up, data);

    public void OnPointerClick(PointerData data) => Run(PointerEventKind.Click, data);

    private void Run(PointerEventKind kind, PointerData data)
    {
        foreach (var entry in entries.ToArray())
            if (entry.kind == kind) entry.Invoke(data);
    }
}
