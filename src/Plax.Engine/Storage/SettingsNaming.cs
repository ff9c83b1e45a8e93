namespace Plax.Engine.Storage;

/// <summary>
/// The names a program's settings go by, which the program gives: its settings file's name (looked for
/// beside the running program) and the prefix of the environment variables that override its keys (the
/// prefix and the key in capitals; an empty prefix takes no variable).
/// </summary>
public sealed record SettingsNaming(string FileName, string VariablePrefix)
{
    /// <summary>The default file: beside the running program.</summary>
    public string DefaultFile => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>The environment variable that overrides the file's value of <paramref name="setting"/>.</summary>
    public string VariableOf(Setting setting) => VariablePrefix + setting.Capitals;
}
