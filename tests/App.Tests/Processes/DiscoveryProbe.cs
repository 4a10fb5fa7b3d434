using System.Net;
using System.Net.Sockets;
using System.Text;
using Brisa.Network.Discovery;

namespace FireDrill.App.Tests.Processes;

/// <summary>
/// Searches for a trainee's run on loopback as an observer does, on its discovery port: the run
/// answers once its discovery has begun, which is some seconds after its start, when its scene has
/// settled and its server listens.
/// </summary>
public static class DiscoveryProbe
{
    public static bool Answers(int discoveryPort, TimeSpan within)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        socket.ReceiveTimeout = NetworkDiscovery.AnswerWaitMs;
        var request = Encoding.ASCII.GetBytes($"{NetworkDiscovery.RequestPrefix}00:00");
        var buffer = new byte[64];
        var deadline = DateTime.UtcNow + within;
        while (DateTime.UtcNow < deadline)
        {
            socket.SendTo(request, new IPEndPoint(IPAddress.Loopback, discoveryPort));
            try
            {
                if (socket.Receive(buffer) > 0)
                {
                    return true;
                }
            }
            catch (SocketException ex) when (ex.SocketErrorCode is SocketError.TimedOut or SocketError.ConnectionRefused or SocketError.ConnectionReset)
            {
                // Nobody listens yet (refused at once) or nobody answered in time: ask again, a little later.
                Thread.Sleep(100);
            }
        }
        return false;
    }
}
