using System.Globalization;
using System.Reflection;

namespace Plax.Engine.Debugging;

/// <summary>
/// One entry of the debug console: a public operation of an options object (a button) or a public property
/// (a field whose edits go straight through the property).
/// </summary>
public sealed class DebugOption
{
    private readonly object _target;
    private readonly MethodInfo? _method;
    private readonly PropertyInfo? _property;

    internal DebugOption(object target, MemberInfo member, int declarationIndex)
    {
        _target = target;
        _method = member as MethodInfo;
        _property = member as PropertyInfo;
        Name = member.Name;
        DisplayName = member.GetCustomAttribute<DebugDisplayNameAttribute>()?.Name ?? member.Name;
        Category = member.GetCustomAttribute<DebugCategoryAttribute>()?.Name ?? DebugConsole.DefaultCategory;
        Order = member.GetCustomAttribute<DebugSortAttribute>()?.Order ?? 0;
        Step = member.GetCustomAttribute<DebugStepAttribute>()?.Step;
        var range = member.GetCustomAttribute<DebugRangeAttribute>();
        Range = range is null ? null : (range.Min, range.Max);
        DeclarationIndex = declarationIndex;
    }

    /// <summary>The member's name, by which the option is set or pressed.</summary>
    public string Name { get; }

    /// <summary>The name shown in the console: the member's display name, or its name.</summary>
    internal string DisplayName { get; }

    /// <summary>The group the option is listed in.</summary>
    public string Category { get; }

    /// <summary>Sort order within its group; lower first.</summary>
    internal int Order { get; }

    /// <summary>The nudge of a number field; null for the console's default.</summary>
    public double? Step { get; }

    /// <summary>The accepted values of a number field, both ends included; null for any.</summary>
    public (double Min, double Max)? Range { get; }

    /// <summary>True for an operation shown as a button.</summary>
    public bool IsButton => _method is not null;

    /// <summary>The field's value type; null for a button.</summary>
    public Type? ValueType => _property?.PropertyType;

    /// <summary>True for a field that can only be read.</summary>
    public bool IsReadOnly => _property is not null && _property.GetSetMethod() is null;

    internal int DeclarationIndex { get; }

    /// <summary>The field's current value, read through its property; null for a button.</summary>
    internal object? Value => _property?.GetValue(_target);

    /// <summary>The value as the console shows it (invariant culture; true and false in lower case).</summary>
    public string ValueText => Format(Value);

    internal void Press() => _method!.Invoke(_target, null);

    internal void Write(object? value) => _property!.SetValue(_target, value);

    /// <summary>Reads <paramref name="text"/> as a value of the field's type; false with the reason when it does not read as one or lies outside the range.</summary>
    internal bool TryParse(string text, out object? value, out string? problem)
    {
        var type = ValueType!;
        value = null;
        problem = null;
        if (type == typeof(string))
        {
            value = text;
            return true;
        }
        if (type == typeof(bool))
        {
            if (bool.TryParse(text, out var b)) value = b;
        }
        else if (type.IsEnum)
        {
            if (Enum.TryParse(type, text, ignoreCase: false, out var e) && Enum.IsDefined(type, e!)) value = e;
        }
        else if (Type.GetTypeCode(type) is TypeCode.Int32 or TypeCode.Int64 or TypeCode.Single or TypeCode.Double)
        {
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d))
            {
                if (Range is { } r && (d < r.Min || d > r.Max))
                {
                    problem = $"{text} is outside {Format(r.Min)}..{Format(r.Max)}";
                    return false;
                }
                try
                {
                    value = Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
                    if (type == typeof(int) || type == typeof(long)) value = d == System.Math.Truncate(d) ? value : null;
                }
                catch (OverflowException)
                {
                    value = null;
                }
            }
        }
        if (value is not null) return true;
        problem = $"'{text}' is not a {Describe(type)}";
        return false;
    }

    private static string Describe(Type type) => type switch
    {
        _ when type == typeof(bool) => "true or false",
        _ when type == typeof(int) || type == typeof(long) => "whole number",
        _ when type.IsEnum => "name among " + string.Join(", ", Enum.GetNames(type)),
        _ => "number",
    };

    private static string Format(object? value) => value switch
    {
        null => "",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    public override string ToString() => IsButton ? $"{DisplayName} (button)" : $"{DisplayName} = {ValueText}";
}
