namespace Plax.Engine.Core;

/// <summary>
/// The outcomes of the module's work by name, in the order they came (<see cref="Outcome"/>): the module
/// writes one as each piece of work it cares about ends, and the host and tests read them, so a verdict on
/// that work holds whatever answered it on the other side. The platform gives the names no meaning.
/// </summary>
public sealed class OutcomeRecord
{
    private readonly List<Outcome> _outcomes = new();
    private readonly Dictionary<string, int> _begun = new(StringComparer.Ordinal);

    public OutcomeRecord(Runtime runtime)
    {
    }

    public IReadOnlyList<Outcome> Outcomes => _outcomes;

    /// <summary>Notes that a piece of the work <paramref name="name"/> went out (a request sent), before it ends.</summary>
    public void Begin(string name) => _begun[name] = Begun(name) + 1;

    /// <summary>How many pieces of the work <paramref name="name"/> went out (<see cref="Begin"/>), ended or not.</summary>
    public int Begun(string name) => _begun.GetValueOrDefault(name);

    /// <summary>Adds how the work <paramref name="name"/> ended (see <see cref="Outcome"/>).</summary>
    public void Add(string name, bool started, bool succeeded, string how) => _outcomes.Add(new Outcome(name, started, succeeded, how));

    /// <summary>The outcomes of the work <paramref name="name"/>, in order.</summary>
    public IEnumerable<Outcome> Of(string name) => _outcomes.Where(o => o.Name == name);
}
