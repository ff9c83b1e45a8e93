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

    public Behaviour Owner { get; }

    public string Method { get; }

    /// <summary>Seconds between repeats; negative for a single call.</summary>
    public float Rate { get; }

    internal double Due { get; set; }

    /// <summary>Times the method was called.</summary>
    public int TimesRun { get; internal set; }

    public bool HasRun => TimesRun > 0;

    public bool IsCancelled { get; private set; }

    public bool IsPending => !IsCancelled && (Rate >= 0 || TimesRun == 0);

    public void Cancel() => IsCancelled = true;
}
