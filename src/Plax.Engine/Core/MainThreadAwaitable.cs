using System.Runtime.CompilerServices;

namespace Plax.Engine.Core;

/// <summary>
/// Awaits a task and carries on on the runtime's main thread, in the frame after the task completes
/// (at once when it already has), whatever synchronisation context the awaiting code started on.
/// </summary>
public readonly struct MainThreadAwaitable<T>(Task<T> task, Runtime runtime)
{
    public Awaiter GetAwaiter() => new(task, runtime);

    /// <summary>Hands the continuation to the runtime's posted work once the task completes.</summary>
    public readonly struct Awaiter(Task<T> task, Runtime runtime) : ICriticalNotifyCompletion
    {
        /// <summary>True when the task already completed: the awaiting code carries on where it is.</summary>
        public bool IsCompleted => task.IsCompleted;

        /// <summary>The task's result, or its exception.</summary>
        public T GetResult() => task.GetAwaiter().GetResult();

        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation)
        {
            var r = runtime;
            task.ContinueWith(_ => r.Post(continuation), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }
}
