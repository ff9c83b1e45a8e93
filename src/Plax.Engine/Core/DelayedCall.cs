namespace Plax.Engine.Core;

/// <summary>A pending call of a behaviour's method by name; cancellable, and says whether it ran.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(Behaviour owner, string method, double due, float rate)
    {
        Owner = owner;
        Method = method;
        Due = due;
        Rate = rate;
    }

    internal Behaviour Owner { get; }

    internal string Method { get; }

    /// <summary>Seconds between repeats; negative for a single call.</summary>
    internal float Rate { get; }

    internal double Due { get; set; }

    /// <summary>Times the method was called.</summary>
    internal int TimesRun { get; set; }

    /// <summary>True once the method was called (a repeating call: at least once).</summary>
    public bool HasRun => TimesRun > 0;

    internal bool IsCancelled { get; private set; }

    internal bool IsPending => !IsCancelled && (Rate >= 0 || TimesRun == 0);

    /// <summary>Cancels this call and its repeats, leaving the behaviour's other calls pending; does nothing once it ended.</summary>
    public void Cancel() => IsCancelled = true;
}
