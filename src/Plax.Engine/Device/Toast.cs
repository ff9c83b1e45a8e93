namespace Plax.Engine.Device;

/// <summary>A short message shown over the app.</summary>
public sealed record Toast(string Text, ToastLength Length)
{
    public override string ToString() => $"toast '{Text}' ({Length.ToString().ToLowerInvariant()})";
}
