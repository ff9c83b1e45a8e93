using Plax.Engine.Core;

namespace Plax.Shell.Ui;

/// <summary>Logs each warning text once per owner: a setting that cannot work as given is reported, not repeated every frame.</summary>
internal sealed class OnceLog
{
    private readonly HashSet<string> _said = new();

    public void Warning(string text)
    {
        if (_said.Add(text)) Log.Warning(text);
    }
}
