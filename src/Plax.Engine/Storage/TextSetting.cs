namespace Plax.Engine.Storage;

/// <summary>A setting of any text: an address, a key, a program's name.</summary>
public sealed class TextSetting(string key, string fallback = "") : Setting(key)
{
    /// <summary>The value when none is set.</summary>
    public string Fallback { get; } = fallback;

    public override string DefaultText => Fallback;

    public override string? Accepted => null;

    public override bool Accepts(string value) => true;
}
