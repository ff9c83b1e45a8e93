namespace Plax.Engine.Storage;

/// <summary>
/// One setting, declared once by the code that reads it: its key in the settings file, the environment
/// variable that overrides it (the program's prefix and the key in capitals, <see cref="SettingsNaming.VariableOf"/>), its default and what a value must be. Read
/// through <see cref="Settings.Get(TextSetting)"/> and its overloads.
/// </summary>
public abstract class Setting
{
    private protected Setting(string key)
    {
        Key = key;
        Capitals = key.ToUpperInvariant();
    }

    /// <summary>The key in the settings file.</summary>
    public string Key { get; }

    // The key in capitals, as the environment variable ends.
    internal string Capitals { get; }

    /// <summary>The default, as it would be written in the settings file ("" for none).</summary>
    public abstract string DefaultText { get; }

    /// <summary>What a value must be ("a whole number from 1 to 2147483647, written in digits alone"); null for any text.</summary>
    public abstract string? Accepted { get; }

    /// <summary>Whether <paramref name="value"/> (not empty) can be used.</summary>
    public abstract bool Accepts(string value);

    public override string ToString() => Key;
}
