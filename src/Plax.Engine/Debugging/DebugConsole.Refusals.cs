using Plax.Engine.Core;

namespace Plax.Engine.Debugging;

// Why an edit is refused: the same lines whether the edit is made or only checked beforehand.
public sealed partial class DebugConsole
{
    /// <summary>
    /// The line <see cref="Apply"/> would refuse <paramref name="assignment"/> with whatever the scene holds
    /// (an unknown name, a value for a button, a field without a value, a read-only field, a value its type
    /// cannot read), or null. What the option itself does with an accepted value is not checked.
    /// </summary>
    public string? Refusal(string assignment)
    {
        var (name, value) = Split(assignment);
        if (Find(name) is not { } option) return Unknown(name);
        if (option.IsButton && string.IsNullOrEmpty(value)) return null;
        return value is null ? NeedsValue(name) : FieldRefusal(option, name, value, out _);
    }

    private static (string Name, string? Value) Split(string assignment)
    {
        var at = assignment.IndexOf('=');
        return ((at < 0 ? assignment : assignment[..at]).Trim(), at < 0 ? null : assignment[(at + 1)..]);
    }

    private static string NeedsValue(string name) => $"Debug option {name} needs a value: {name}=VALUE";

    private static string? FieldRefusal(DebugOption option, string name, string text, out object? value)
    {
        value = null;
        if (option.IsButton) return $"Debug option {name} is a button: it takes no value";
        if (option.IsReadOnly) return $"Debug option {name} can only be read";
        return option.TryParse(text, out value, out var problem) ? null : $"Debug option {name}: {problem}";
    }

    private string Unknown(string name) =>
        $"No debug option {name}{(NearestName.Of(name, _options.Select(o => o.Name)) is { } meant ? $" (did you mean {meant}?)" : "")}; known: {string.Join(", ", _options.Select(o => o.Name))}";
}
