/*
 * Picks loopback ports for the cluster's processes and waits for those processes to start
 * listening.
 */
using System.Net;
using System.Net.Sockets;

namespace com.quorvane.testcluster;

internal static class Ports
{
    /// <summary>A loopback port that was free a moment ago.</summary>
    public static int Free()
    {
        // Port 0 lets the system choose; the listener closes on return, so nothing holds the port
        // until the caller's process binds it.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>Waits until something accepts connections on the port.</summary>
    public static async Task WaitOpenAsync(int port, TimeSpan within, string what)
    {
        var until = DateTime.UtcNow + within;
        while (true)
        {
            try
            {
                using var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < until)
            {
                // Reached only before the deadline; a later refusal falls to the next handler,
                // which keeps it as the inner exception.
                await Task.Delay(100);
            }
            catch (SocketException e)
            {
                throw new InvalidOperationException($"{what} did not open port {port} within {within.TotalSeconds} s", e);
            }
        }
    }
}
