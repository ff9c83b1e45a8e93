using Plax.Engine.Core;

namespace Plax.TestSupport.Engine;

/// <summary>
/// The one wait of the tests and the benchmarks: frames until a condition holds, failing with what was
/// waited for and the runtime's last log lines when it does not.
/// </summary>
public static class RuntimeWaits
{
    /// <summary>The log lines a failed wait shows.</summary>
    public const int LastLogLines = 20;

    /// <summary>
    /// Steps frames of <paramref name="deltaTime"/> until <paramref name="condition"/> holds; fails with
    /// <paramref name="label"/>, which says what did not happen ("the download did not end"), and the last
    /// log lines when the frame limit or the time allowed for outside work ran out first.
    /// </summary>
    public static void Until(this Runtime runtime, Func<bool> condition, string label,
        float deltaTime = 1f / 30f, int maxFrames = 10_000, double wallSeconds = 20) =>
        runtime.Until(condition, () => label, deltaTime, maxFrames, wallSeconds);

    /// <summary>As the other, the label made when the wait fails (to name the state it ended in).</summary>
    public static void Until(this Runtime runtime, Func<bool> condition, Func<string> label,
        float deltaTime = 1f / 30f, int maxFrames = 10_000, double wallSeconds = 20)
    {
        if (runtime.StepUntil(condition, deltaTime, maxFrames, wallSeconds)) return;
        Assert.Fail(FailureOf(runtime, label()));
    }

    /// <summary>
    /// As <see cref="Until(Runtime, Func{bool}, string, float, int, double)"/> with frames of no game time
    /// and no frame limit: for outside work (a server on loopback) that answers whatever the game time.
    /// </summary>
    public static void Settle(this Runtime runtime, Func<bool> condition, string label) =>
        runtime.Until(condition, label, deltaTime: 0f, maxFrames: int.MaxValue);

    /// <summary><paramref name="what"/> followed by the runtime's last log lines, one a line.</summary>
    private static string FailureOf(Runtime runtime, string what)
    {
        var last = runtime.Logs.Entries.TakeLast(LastLogLines).Select(e => $"  {e.Level}: {e.Text}");
        return string.Join("\n", [what, "last log lines:", .. last]);
    }
}
