using System.Runtime.InteropServices;

namespace Plax.TestSupport.Engine;

/// <summary>
/// Entries a hostile data folder may hold in the place of a file: FIFOs, second names of files outside it,
/// and work that must not hang on one.
/// The host's tests share this file.
/// </summary>
public static class SpecialFiles
{
    /// <summary>How long work that must not block (a read, a whole host run) may take before the test fails.</summary>
    public static readonly TimeSpan NoHang = TimeSpan.FromSeconds(60);

    public static void MakeFifo(string path)
    {
        if (mkfifo(path, 0b110_000_000) != 0) throw new IOException($"mkfifo {path} failed: error {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Gives the file at <paramref name="existing"/> a second name, <paramref name="path"/> (a hard link).</summary>
    public static void MakeHardLink(string existing, string path)
    {
        if (link(existing, path) != 0) throw new IOException($"link {existing} {path} failed: error {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>
    /// Runs <paramref name="work"/> and fails the test when it does not end within <see cref="NoHang"/>;
    /// a reader blocked on one of the FIFOs <paramref name="fifos"/> (nulls skipped) is then released by a
    /// writer that opens and closes it.
    /// </summary>
    public static T WithoutHanging<T>(Func<T> work, string what, params string?[] fifos)
    {
        var task = Task.Run(work);
        if (task.Wait(NoHang)) return task.Result;
        foreach (var fifo in fifos)
            if (fifo is not null) File.OpenWrite(fifo).Dispose();
        Assert.Fail(what + " hung");
        return default!;
    }

    [DllImport("libc", SetLastError = true)]
#pragma warning disable SYSLIB1054 // one plain call
    private static extern int mkfifo(string path, uint mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int link(string existing, string path);
#pragma warning restore SYSLIB1054
}
