using System.Globalization;

namespace Plax.Tests.TestSupport;

/// <summary>Runs the test thread under another culture until disposed, then restores the previous one.</summary>
public sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _previous = CultureInfo.CurrentCulture;

    public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = _previous;
}
