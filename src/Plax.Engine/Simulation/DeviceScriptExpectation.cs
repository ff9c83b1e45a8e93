namespace Plax.Engine.Simulation;

/// <summary>
/// What a device script's session must have reached by its end: at least <see cref="Count"/> analytics events
/// named <see cref="Name"/> (each with the parameter values of <see cref="With"/>), backend calls of the action
/// <see cref="Name"/> the module took as answered with success (its <see cref="Core.OutcomeRecord"/>), log lines
/// of exactly the text <see cref="Name"/>, or the module back at the host. The script only declares it; the one
/// who plays the script checks it, for the launch strings it is written for (<see cref="DeviceScript.Launches"/>).
/// </summary>
public sealed record DeviceScriptExpectation(DeviceScriptExpectation.Kind What, string Name = "", int Count = 1, IReadOnlyList<KeyValuePair<string, string>>? With = null)
{
    /// <summary>What is expected.</summary>
    public enum Kind
    {
        /// <summary>An analytics event by name, with parameter values.</summary>
        Event,

        /// <summary>A backend call by its action.</summary>
        Call,

        /// <summary>A line of the log, matched whole.</summary>
        Log,

        /// <summary>The module returned to the host.</summary>
        ReturnedToHost,
    }

    /// <summary>The parameter values an expected event must carry, each as the invariant culture writes it.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> With { get; } = With ?? [];

    /// <summary>The expectation as the script's author would say it: "event stadium_portal_seen 2 times", "event minigame_session_end_state with endstate=LEADERBOARD", "log line \"...\"".</summary>
    public override string ToString()
    {
        var times = Count == 1 ? "" : $" {Count} times";
        return What switch
        {
            Kind.Event => $"event {Name}{(With.Count == 0 ? "" : " with " + string.Join(", ", With.Select(p => $"{p.Key}={p.Value}")))}{times}",
            Kind.Call => $"backend call {Name}{times}",
            Kind.Log => $"log line \"{Name}\"{times}",
            _ => "the module returned to the host",
        };
    }
}
