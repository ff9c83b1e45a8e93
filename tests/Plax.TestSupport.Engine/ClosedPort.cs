using System.Net;
using System.Net.Sockets;

namespace Plax.TestSupport.Engine;

/// <summary>An address on 127.0.0.1 where nothing listens: a server that refuses every connection.</summary>
public static class ClosedPort
{
    /// <summary>"http://127.0.0.1:PORT/" of a port just freed by the system, so that nobody listens on it.</summary>
    public static string Address()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/";
    }
}
