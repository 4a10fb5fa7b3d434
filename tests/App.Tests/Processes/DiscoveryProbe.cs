using System.Net;
using System.Net.Sockets;
using System.Text;
using Brisa.Network.Discovery;

namespace FireDrill.App.Tests.Processes;

/// <summary>
/// Searches for a trainee's run on loopback as an observer does, on its discovery port, so a test
/// knows when the run answers observers: some seconds after its start, once its scene has settled
/// and its server listens.
/// </summary>
public static class DiscoveryProbe
{
    /// <summary>True once a run answers a search on <paramref name="discoveryPort"/>; false after <paramref name="within"/>.</summary>
    public static bool Answers(int discoveryPort, TimeSpan within) => Waiting.Until(() => Ask(discoveryPort) is not null, within);

    /// <summary>True once a run answers a search on <paramref name="discoveryPort"/> with <paramref name="streamingPort"/>; false after <paramref name="within"/>.</summary>
    public static bool Answers(int discoveryPort, int streamingPort, TimeSpan within) =>
        Waiting.Until(() => Ask(discoveryPort) == $"{streamingPort}", within);

    private static string? Ask(int discoveryPort)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 200 };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.SendTo(Encoding.ASCII.GetBytes($"{NetworkDiscovery.RequestPrefix}00:00"), new IPEndPoint(IPAddress.Loopback, discoveryPort));
        var buffer = new byte[64];
        try
        {
            return Encoding.ASCII.GetString(buffer, 0, socket.Receive(buffer));
        }
        catch (SocketException)
        {
            // Nobody listens yet (refused at once) or nobody answered in time: ask again.
            return null;
        }
    }
}
