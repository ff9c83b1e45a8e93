using System.Reflection;
using Plax.Engine.Core;

namespace Plax.Engine.Debugging;

/// <summary>
/// The in-app debug console: a registry of options objects whose public operations (no arguments) are
/// buttons and whose public properties are fields, grouped by category. Edits go straight through the
/// properties. Scripts, the host and tests set fields and press buttons by name; every refusal is one
/// error line. An option whose edit takes no effect (the object it acts on is missing) says so through
/// <see cref="NotApplied"/>, and the edit is reported by <see cref="EditNotApplied"/>.
/// <c>runtime.Service&lt;DebugConsole&gt;()</c>.
/// </summary>
public sealed partial class DebugConsole
{
    /// <summary>The group of options that name no category.</summary>
    internal const string DefaultCategory = "Default";

    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
    private readonly List<object> _objects = new();
    private readonly List<DebugOption> _options = new();
    // While an edit runs: whether it is one, and why its option said it took no effect (null: it did).
    private bool _editing;
    private string? _notApplied;

    /// <summary>Made once per runtime by <c>runtime.Service&lt;DebugConsole&gt;()</c>.</summary>
    public DebugConsole(Runtime runtime) { }

    /// <summary>A console outside any runtime: checks assignments against the options registered in it.</summary>
    public DebugConsole() { }

    /// <summary>Raised after a field was set through the console (the option).</summary>
    internal event Action<DebugOption>? OptionChanged;

    /// <summary>
    /// Raised after an edit <see cref="Apply"/> accepted took no effect, as its option said through
    /// <see cref="NotApplied"/>: the edit ("NAME=VALUE" or "NAME") and why.
    /// </summary>
    public event Action<string, string>? EditNotApplied;

    /// <summary>
    /// Called by an option whose edit takes no effect (the object it acts on is not in the scene, say):
    /// logs "Debug option OPTION: WHY" and, during an edit made through <see cref="Apply"/>, makes that edit
    /// one not applied (<see cref="EditNotApplied"/>). The option itself still does nothing more.
    /// </summary>
    public void NotApplied(string option, string why)
    {
        Log.Message($"Debug option {option}: {why}");
        if (_editing) _notApplied ??= why;
    }

    /// <summary>Every option in display order: the default group first, then each category in the order it first appears; within a group by sort order, then as declared.</summary>
    public IReadOnlyList<DebugOption> Options
    {
        get
        {
            var sorted = _options.OrderBy(o => o.Order).ThenBy(o => o.DeclarationIndex).ToList();
            var groups = sorted.Select(o => o.Category).Distinct().OrderBy(c => c == DefaultCategory ? 0 : 1).ToList();
            return sorted.OrderBy(o => groups.IndexOf(o.Category)).ToArray();
        }
    }

    /// <summary>Adds the options of <paramref name="options"/>: its public operations without arguments and its public readable properties.</summary>
    public void Register(object options)
    {
        if (_objects.Contains(options)) return;
        _objects.Add(options);
        var type = options.GetType();
        var members = type.GetMethods(Members).Where(m => !m.IsSpecialName && m.GetParameters().Length == 0 && m.ReturnType == typeof(void))
            .Cast<MemberInfo>()
            .Concat(type.GetProperties(Members).Where(p => p.GetGetMethod() is not null && p.GetIndexParameters().Length == 0))
            .OrderBy(m => m.MetadataToken);
        foreach (var member in members) _options.Add(new DebugOption(options, member, _options.Count));
    }

    /// <summary>The registered options object of type <typeparamref name="T"/>, if any.</summary>
    public T? Get<T>() where T : class => _objects.OfType<T>().FirstOrDefault();

    /// <summary>The option named <paramref name="name"/> (member or display name), or null.</summary>
    public DebugOption? Find(string name) =>
        _options.FirstOrDefault(o => o.Name == name) ?? _options.FirstOrDefault(o => o.DisplayName == name);

    /// <summary>Presses the button <paramref name="name"/>; false, with an error logged, when there is no such button or it failed.</summary>
    internal bool Press(string name)
    {
        if (Require(name) is not { } option) return false;
        if (!option.IsButton)
        {
            Log.Error($"Debug option {name} is a field: give it a value");
            return false;
        }
        Log.Message($"Debug option {name} pressed");
        return Run(option, option.Press);
    }

    /// <summary>Sets the field <paramref name="name"/> from <paramref name="text"/>; false, with an error logged, when the option or the value is refused.</summary>
    internal bool Set(string name, string text)
    {
        if (Require(name) is not { } option) return false;
        if (FieldRefusal(option, name, text, out var value) is { } refusal)
        {
            Log.Error(refusal);
            return false;
        }
        Log.Message($"Debug option {name} = {text}");
        if (!Run(option, () => option.Write(value))) return false;
        OptionChanged?.Invoke(option);
        return true;
    }

    /// <summary>
    /// "NAME=VALUE" sets a field; "NAME" alone (or with an empty value) presses a button. False, with an
    /// error logged, when the edit is refused or its option failed; an accepted edit its option said took
    /// no effect is true, and raises <see cref="EditNotApplied"/>.
    /// </summary>
    public bool Apply(string assignment)
    {
        (_editing, _notApplied) = (true, null);
        bool applied;
        try
        {
            applied = Edit(assignment);
        }
        finally
        {
            _editing = false;
        }
        if (applied && _notApplied is { } why) EditNotApplied?.Invoke(assignment, why);
        return applied;
    }

    private bool Edit(string assignment)
    {
        var (name, value) = Split(assignment);
        if (Find(name) is { IsButton: true } && string.IsNullOrEmpty(value)) return Press(name);
        if (value is null && Require(name) is not null)
        {
            Log.Error(NeedsValue(name));
            return false;
        }
        return value is not null && Set(name, value);
    }

    /// <summary>One line per option in display order: "NAME = VALUE" for a field, "NAME (button)" for a button; a category other than the default goes first ("Test: FigureScale = 1").</summary>
    public IEnumerable<string> Describe()
    {
        foreach (var option in Options)
        {
            string line;
            try
            {
                line = option.ToString();
            }
            catch (TargetInvocationException e)
            {
                line = $"{option.DisplayName} = (cannot be read: {e.InnerException?.Message})";
            }
            yield return option.Category == DefaultCategory ? line : $"{option.Category}: {line}";
        }
    }

    private DebugOption? Require(string name)
    {
        var option = Find(name);
        if (option is null) Log.Error(Unknown(name));
        return option;
    }

    // An option's own failure is logged and ends only the edit.
    private static bool Run(DebugOption option, Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (TargetInvocationException e)
        {
            Log.Error($"Debug option {option.Name} failed: {e.InnerException?.Message ?? e.Message}");
            return false;
        }
    }
}
