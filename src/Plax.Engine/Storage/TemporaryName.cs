namespace Plax.Engine.Storage;

/// <summary>
/// A kind of temporary name whose start its owner gives, as a program gives its settings' names (the host
/// its --fresh folders' "plax-fresh-" and its write check's ".plax-write-check-"): the start and 32
/// lower-case hex digits, new each time, made and told apart by <see cref="TemporaryFiles"/>' one hex tail.
/// A start never changes once given: the sweeps of earlier runs' leftovers match on it.
/// </summary>
public sealed record TemporaryName(string Start)
{
    /// <summary>A new name of this kind.</summary>
    public string New() => Start + TemporaryFiles.NewHex();

    /// <summary>True when <paramref name="name"/> is one <see cref="New"/> gives.</summary>
    public bool Is(string name) => name.StartsWith(Start, StringComparison.Ordinal) && TemporaryFiles.IsHex(name.AsSpan(Start.Length));
}
