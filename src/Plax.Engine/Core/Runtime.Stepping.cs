namespace Plax.Engine.Core;

// Driving several frames: until a condition holds, or a given number.
public sealed partial class Runtime
{
    /// <summary>Steps frames of <paramref name="deltaTime"/> until <paramref name="condition"/> holds; false when the frame or wall-clock limit ran out.</summary>
    internal bool StepUntil(Func<bool> condition, float deltaTime = 1f / 30f, int maxFrames = 10_000, double wallSeconds = 20)
    {
        var started = DateTime.UtcNow;
        // Frames spent waiting on outside work (a request, a worker thread) are bounded by the wall
        // clock only: on a busy machine the world may take longer than any number of frames.
        for (var counted = 0; counted < maxFrames;)
        {
            if (condition()) return true;
            if ((DateTime.UtcNow - started).TotalSeconds > wallSeconds) return false;
            var waiting = HasOutsideWorkInFlight;
            if (!Step(deltaTime)) return condition();
            if (waiting || HasOutsideWorkInFlight) Thread.Yield();
            else counted++;
        }
        return condition();
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="deltaTime"/>.</summary>
    public void StepFrames(int frames, float deltaTime = 1f / 30f)
    {
        for (var i = 0; i < frames; i++) Step(deltaTime);
    }
}
