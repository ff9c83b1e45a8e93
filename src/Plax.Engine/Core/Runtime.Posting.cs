using System.Collections.Concurrent;

namespace Plax.Engine.Core;

// Work from other threads: posted to run at the end of a frame, and outside operations counted while in flight.
public sealed partial class Runtime
{
    private readonly ConcurrentQueue<Action> _posted = new();
    private int _outsideOperations;

    /// <summary>Posts work from any thread; it runs on the main thread at the end of a frame.</summary>
    internal void Post(Action work) => _posted.Enqueue(work);

    /// <summary>Marks outside work (a request, a recorder) as in flight until the token is disposed.</summary>
    internal IDisposable BeginOutsideOperation()
    {
        Interlocked.Increment(ref _outsideOperations);
        return new OutsideOperation(this);
    }

    /// <summary>
    /// Outside operations begun and not yet ended. A request ends once it has posted its completion,
    /// so at 0 every answer received so far waits in the queue for the end of the next frame.
    /// </summary>
    public int OutsideOperationsInFlight => Volatile.Read(ref _outsideOperations);

    /// <summary>True while a web request or other outside operation is in flight, or its posted work waits.</summary>
    public bool HasOutsideWorkInFlight => OutsideOperationsInFlight > 0 || !_posted.IsEmpty;

    private void RunPosted()
    {
        // Only what was queued before this point: work posted by posted work waits for the next frame.
        for (var n = _posted.Count; n > 0 && _posted.TryDequeue(out var work); n--)
            Lifecycle.Guard(null, "posted work", work);
    }

    private sealed class OutsideOperation(Runtime runtime) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) Interlocked.Decrement(ref runtime._outsideOperations);
        }
    }
}
