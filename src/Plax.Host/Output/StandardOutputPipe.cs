using Microsoft.Win32.SafeHandles;
using Plax.Engine.Native;
using Plax.Engine.Storage;

namespace Plax.Host.Output;

/// <summary>
/// The process's standard output when it is a pipe or a socket: whether its reader has gone (`| head -1`
/// once it has its line, a socket's peer that closed), which the console's writer does not tell, as it
/// drops what a pipe or socket without a reader refuses.
/// </summary>
internal static class StandardOutputPipe
{
    private const int StandardOutput = 1;

    /// <summary>A look at the pipe's or socket's reader, or null when standard output is neither, or the system cannot tell.</summary>
    public static Func<bool>? ReaderProbe() => ReaderProbe(StandardOutput);

    /// <summary>As <see cref="ReaderProbe()"/>, for the descriptor <paramref name="descriptor"/> written to (tests).</summary>
    internal static Func<bool>? ReaderProbe(int descriptor)
    {
        // Where the calls are not the system's, the host refuses to start: there is nothing to look at.
        if (!NativeCalls.Supported) return null;
        try
        {
            // A terminal, a file or a closed descriptor has no reader to lose: their faults are the writes' own.
            using var output = new SafeFileHandle(descriptor, ownsHandle: false);
            if (DataRoot.StatusOf(output, "standard output").Kind is not (DataEntryKind.Fifo or DataEntryKind.Socket)) return null;
        }
        catch (IOException)
        {
            return null;
        }
        // Polled once a frame on the main thread: one array for every look, so a frame allocates nothing.
        var descriptors = new[] { new NativeCalls.PollDescriptor { Descriptor = descriptor } };
        return () => ReaderGone(descriptors);
    }

    // The write end of a pipe whose read end is closed polls as an error, without waiting; a socket whose
    // peer has closed it polls as hung up (a TCP one once a write has met the peer's reset). A peer that
    // only ends its own sending may still read: that is no hang-up.
    private static bool ReaderGone(NativeCalls.PollDescriptor[] descriptors)
    {
        descriptors[0].Returned = 0;
        return NativeCalls.Poll(descriptors, 0) == 1 && (descriptors[0].Returned & (NativeCalls.PollError | NativeCalls.PollHangUp)) != 0;
    }
}
