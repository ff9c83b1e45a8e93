namespace Plax.Engine.Core;

/// <summary>Awaiting outside work from module code without leaving the main thread.</summary>
public static class MainThreadTasks
{
    /// <summary>Awaits <paramref name="task"/> and carries on on <paramref name="runtime"/>'s main thread.</summary>
    public static MainThreadAwaitable<T> OnMainThread<T>(this Task<T> task, Runtime runtime) => new(task, runtime);
}
