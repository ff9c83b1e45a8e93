using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Plax.Engine.Storage;

namespace Plax.Host;

/// <summary>
/// The process's standard output when it is a pipe: whether its reader has gone (`| head -1` once it has
/// its line), which the console's writer does not tell, as it drops what a pipe without a reader refuses.
/// </summary>
internal static class StandardOutputPipe
{
    private const int StandardOutput = 1;
    private const short PollError = 0x8;
    private const short PollHangUp = 0x10;

    /// <summary>A look at the pipe's reader, or null when standard output is not a pipe, or the system cannot tell.</summary>
    public static Func<bool>? ReaderProbe()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            // A terminal, a file or a closed descriptor has no reader to lose: their faults are the writes' own.
            using var output = new SafeFileHandle(StandardOutput, ownsHandle: false);
            return DataFile.StatusOf(output, "standard output").Kind == DataEntryKind.Fifo ? ReaderGone : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    // Polled once a frame on the main thread: one array for every look, so a frame allocates nothing.
    private static readonly PollDescriptor[] Descriptors = [new PollDescriptor { Descriptor = StandardOutput }];

    // The write end of a pipe whose read end is closed polls as an error, without waiting.
    private static bool ReaderGone()
    {
        Descriptors[0].Returned = 0;
        return poll(Descriptors, 1, 0) == 1 && (Descriptors[0].Returned & (PollError | PollHangUp)) != 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollDescriptor
    {
        public int Descriptor;
        public short Events;
        public short Returned;
    }

    [DllImport("libc", SetLastError = true)]
#pragma warning disable SYSLIB1054 // one plain call
    private static extern int poll([In, Out] PollDescriptor[] descriptors, nuint count, int timeout);
#pragma warning restore SYSLIB1054
}
