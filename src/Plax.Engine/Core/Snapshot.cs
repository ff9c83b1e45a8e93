namespace Plax.Engine.Core;

/// <summary>
/// A copy of a list, reused from pass to pass, for a pass whose calls may change the list: what they add
/// waits for the next pass. A pass begun inside another (a hook that steps frames) gets a copy of its own.
/// </summary>
internal sealed class Snapshot<T>
{
    private readonly List<T> _buffer = new();
    private bool _inUse;

    /// <summary>An empty list to fill; hand it back with <see cref="Release"/>.</summary>
    public List<T> Take()
    {
        if (_inUse) return new List<T>();
        _inUse = true;
        return _buffer;
    }

    /// <summary>A copy of <paramref name="source"/>; hand it back with <see cref="Release"/>.</summary>
    public List<T> Take(IEnumerable<T> source)
    {
        var list = Take();
        list.AddRange(source);
        return list;
    }

    public void Release(List<T> list)
    {
        list.Clear();
        if (ReferenceEquals(list, _buffer)) _inUse = false;
    }
}
