using System.Net;
using System.Net.Sockets;

namespace FareRush.Tests;

/// <summary>Loopback ports for the tests' own servers.</summary>
public static class LocalPort
{
    /// <summary>A port on 127.0.0.1 that nothing listens on right now.</summary>
    public static int Free()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
