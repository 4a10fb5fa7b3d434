using System.Net;
using System.Net.Sockets;

namespace FireDrill.App.Tests.Processes;

/// <summary>
/// Stands between one observer and the trainee's run on loopback, so that the trainee sees that
/// observer at an address of its own (<see cref="Address"/>) although every process of the test runs
/// on 127.0.0.1, and several observers can be told apart: it listens for the observer on <see cref="ObserverSidePort"/> and forwards to the
/// trainee from <see cref="Address"/>:client port, and forwards what the trainee sends there to the
/// observer's port. Datagrams to the observer for which <c>drop</c> says so are left out.
/// </summary>
public sealed class UdpRelay : IDisposable
{
    private readonly Socket _observerSide;
    private readonly Socket _traineeSide;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task[] _pumps;
    private int _dropped;

    public UdpRelay(IPAddress address, int traineePort, int clientPort, int observerPort, Func<byte[], bool> drop)
    {
        Address = address;
        _observerSide = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _observerSide.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // The trainee sends to every observer at the one client port: each relay takes it at its own address.
        _traineeSide = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _traineeSide.Bind(new IPEndPoint(address, clientPort));
        var trainee = new IPEndPoint(IPAddress.Loopback, traineePort);
        var observer = new IPEndPoint(IPAddress.Loopback, observerPort);
        _pumps =
        [
            Pump(_observerSide, _traineeSide, trainee, _ => false),
            Pump(_traineeSide, _observerSide, observer, d =>
            {
                if (!drop(d))
                {
                    return false;
                }
                Interlocked.Increment(ref _dropped);
                return true;
            }),
        ];
    }

    public IPAddress Address { get; }

    public int ObserverSidePort => ((IPEndPoint)_observerSide.LocalEndPoint!).Port;

    public int Dropped => Volatile.Read(ref _dropped);

    private Task Pump(Socket from, Socket to, IPEndPoint destination, Func<byte[], bool> drop) => Task.Run(async () =>
    {
        var buffer = new byte[65_536];
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                var got = await from.ReceiveFromAsync(buffer, new IPEndPoint(IPAddress.Any, 0), _stop.Token);
                var datagram = buffer.AsSpan(0, got.ReceivedBytes).ToArray();
                if (!drop(datagram))
                {
                    await to.SendToAsync(datagram, destination, _stop.Token);
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (SocketException)
            {
                // A port not listening yet on the other side: that datagram is lost, as on a network.
            }
        }
    });

    public void Dispose()
    {
        _stop.Cancel();
        _observerSide.Dispose();
        _traineeSide.Dispose();
        Task.WaitAll(_pumps, TimeSpan.FromSeconds(5));
    }
}
