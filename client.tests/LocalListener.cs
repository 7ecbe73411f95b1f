using System.Net;
using System.Net.Sockets;

namespace Vantor.Tests;

/// <summary>Starts an HTTP listener of a test server on a free loopback port.</summary>
internal static class LocalListener
{
    /// <summary>Returns the base URL ("http://127.0.0.1:PORT"). A port taken between the probe and the start is tried again.</summary>
    public static string Start(HttpListener listener)
    {
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var url = "http://127.0.0.1:" + port;
            listener.Prefixes.Clear();
            listener.Prefixes.Add(url + "/");
            try
            {
                listener.Start();
                return url;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
    }
}
