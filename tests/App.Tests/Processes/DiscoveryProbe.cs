using System.Net;
using System.Net.Sockets;
using System.Text;

namespace FireDrill.App.Tests.Processes;

/// <summary>Asks as an observer's discovery search does, so a test knows when a trainee's run answers observers.</summary>
public static class DiscoveryProbe
{
    /// <summary>True once a run answers a request on <paramref name="discoveryPort"/> of this machine with <paramref name="streamingPort"/>; false after <paramref name="within"/>.</summary>
    public static bool Answers(int discoveryPort, int streamingPort, TimeSpan within) => Waiting.Until(() =>
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 200 };
        socket.SendTo("last: 00:00"u8.ToArray(), new IPEndPoint(IPAddress.Loopback, discoveryPort));
        var buffer = new byte[16];
        try
        {
            return Encoding.ASCII.GetString(buffer, 0, socket.Receive(buffer)) == $"{streamingPort}";
        }
        catch (SocketException)
        {
            return false;
        }
    }, within);
}
