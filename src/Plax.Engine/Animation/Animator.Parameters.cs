using Plax.Engine.Core;

namespace Plax.Engine.Animation;

public sealed partial class Animator
{
    private readonly Dictionary<string, bool> _flags = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _numbers = new(StringComparer.Ordinal);

    /// <summary>Sets a trigger; it stays set until a transition consumes it.</summary>
    public void SetTrigger(string name)
    {
        if (Check(name, AnimatorParameterType.Trigger)) _flags[name] = true;
    }

    /// <summary>Clears a trigger that no transition consumed.</summary>
    public void ResetTrigger(string name)
    {
        if (Check(name, AnimatorParameterType.Trigger)) _flags[name] = false;
    }

    /// <summary>True while the trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => _flags.GetValueOrDefault(name);

    /// <summary>Sets a bool parameter; transitions test it at the next evaluation.</summary>
    public void SetBool(string name, bool value)
    {
        if (Check(name, AnimatorParameterType.Bool)) _flags[name] = value;
    }

    /// <summary>A bool parameter's value (false, with a warning, for an unknown one).</summary>
    public bool GetBool(string name) => Check(name, AnimatorParameterType.Bool) && _flags.GetValueOrDefault(name);

    /// <summary>Sets an int parameter.</summary>
    public void SetInteger(string name, int value)
    {
        if (Check(name, AnimatorParameterType.Int)) _numbers[name] = value;
    }

    /// <summary>An int parameter's value (0, with a warning, for an unknown one).</summary>
    public int GetInteger(string name) => Check(name, AnimatorParameterType.Int) ? (int)_numbers.GetValueOrDefault(name) : 0;

    /// <summary>Sets a float parameter.</summary>
    internal void SetFloat(string name, float value)
    {
        if (Check(name, AnimatorParameterType.Float)) _numbers[name] = value;
    }

    /// <summary>A float parameter's value (0, with a warning, for an unknown one).</summary>
    internal float GetFloat(string name) => Check(name, AnimatorParameterType.Float) ? _numbers.GetValueOrDefault(name) : 0f;

    // A condition on a parameter the controller lacks reads it as false or zero.
    private bool Holds(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (!Holds(c)) return false;
        return true;
    }

    private bool Holds(AnimatorCondition c) => c.Mode switch
    {
        AnimatorConditionMode.If => _flags.GetValueOrDefault(c.Parameter),
        AnimatorConditionMode.IfNot => !_flags.GetValueOrDefault(c.Parameter),
        AnimatorConditionMode.Greater => _numbers.GetValueOrDefault(c.Parameter) > c.Threshold,
        AnimatorConditionMode.Less => _numbers.GetValueOrDefault(c.Parameter) < c.Threshold,
        AnimatorConditionMode.Equals => _numbers.GetValueOrDefault(c.Parameter) == c.Threshold,
        _ => _numbers.GetValueOrDefault(c.Parameter) != c.Threshold,
    };

    private bool Check(string name, AnimatorParameterType type)
    {
        Bind();
        if (controller?.FindParameter(name) is { } p && p.Type == type) return true;
        Log.Warning($"{Name}: animator parameter '{name}' does not exist");
        return false;
    }
}
