/*
 * Checks the probe that StandardOutputPipe makes for a file descriptor. Each test opens a real
 * pipe, socket or file and passes the writing end's descriptor; for the first two it asks the
 * probe before and after closing the other end.
 */
using System.IO.Pipes;
using System.Net.Sockets;
using Plax.Engine.Storage;
using Plax.Host.Output;

namespace Plax.EndToEnd.Tests.Host.Output;

/// <summary>The look at standard output's reader: a pipe's or a socket's that has gone is seen without a write.</summary>
public sealed class StandardOutputPipeTests
{
    [Fact]
    public void A_pipe_whose_reader_has_closed_it_is_seen_as_gone()
    {
        // On other systems the test returns here and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var reader = new AnonymousPipeServerStream(PipeDirection.In);
        using var writer = new AnonymousPipeClientStream(PipeDirection.Out, reader.ClientSafePipeHandle);
        var gone = StandardOutputPipe.ReaderProbe((int)writer.SafePipeHandle.DangerousGetHandle());

        Assert.NotNull(gone);
        // Asked while the reader is still open, so the later true can come from nothing but the
        // close in between.
        Assert.False(gone());
        reader.Dispose();
        Assert.True(gone());
    }

    [Fact]
    public void A_socket_whose_peer_has_closed_it_is_seen_as_gone()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var folder = new PrivateTemporaryFolder();
        // Binding creates a file at this path and fails if one exists, so the address lies in a
        // folder of the test's own.
        var address = new UnixDomainSocketEndPoint(Path.Combine(folder.Path, "reader"));
        using var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(address);
        listener.Listen();
        using var writer = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        writer.Connect(address);
        // The accepted socket is the writer's peer. Closing the listener would not end this
        // connection, so it is this one that is disposed below.
        var reader = listener.Accept();
        var gone = StandardOutputPipe.ReaderProbe((int)writer.SafeHandle.DangerousGetHandle());

        Assert.NotNull(gone);
        Assert.False(gone());
        reader.Dispose();
        Assert.True(gone());
    }

    [Fact]
    public void A_file_has_no_reader_to_lose()
    {
        using var folder = new PrivateTemporaryFolder();
        using var file = File.Create(Path.Combine(folder.Path, "output"));

        // No probe at all, rather than one that answers false, so a caller has to allow for null.
        Assert.Null(StandardOutputPipe.ReaderProbe((int)file.SafeFileHandle.DangerousGetHandle()));
    }
}
