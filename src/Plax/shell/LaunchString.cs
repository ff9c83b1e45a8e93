namespace Plax.Shell;

/// <summary>
/// A launch string as the boot loader reads it, "scene*language*team*arguments": its fields separated by
/// '*', the scene's arguments being every field after the team, '*' and all. A field the text stops
/// before is null; the scene is always there ("" for an empty text or one that begins with '*').
/// </summary>
public sealed record LaunchString(string Scene, string? Language, string? Team, string? Arguments, int FieldCount)
{
    /// <summary>What separates the fields.</summary>
    public const char Separator = '*';

    public static LaunchString Parse(string text)
    {
        var fields = text.Split(Separator, 4);
        return new LaunchString(
            fields[0],
            fields.Length >= 2 ? fields[1] : null,
            fields.Length >= 3 ? fields[2] : null,
            fields.Length >= 4 ? fields[3] : null,
            text.Count(c => c == Separator) + 1);
    }
}
