namespace Plax.Engine.Tests.TestSupport;

/// <summary>
/// An ordered record of what happened ("object.Hook", "loaded:Scene", ...). A reference type, so that
/// instancing copies the reference and clones write to the same journal.
/// </summary>
public sealed class Journal
{
    private readonly List<string> _entries = new();

    public void Add(string entry) => _entries.Add(entry);

    public IReadOnlyList<string> Entries => _entries.ToArray();

    /// <summary>The entries so far, and a fresh start.</summary>
    public string[] Take()
    {
        var taken = _entries.ToArray();
        _entries.Clear();
        return taken;
    }
}
