using System.Net;
using System.Net.Sockets;
using Brisa.Network;
using Brisa.Network.Client;
using Brisa.Network.Server;
using Brisa.Pairing;

namespace FireDrill.App.Hosting;

/// <summary>
/// Hands the command line's network options to every network manager of the world. Unless --lan is
/// given, broadcasts go to the loopback network only and receivers hear only loopback sources, so a
/// run never reaches beyond this machine nor hears from beyond it.
/// </summary>
public static class NetworkHosting
{
    public static void Register(World world, AppOptions options) => NetworkOverrides.Provide(world, Overrides(options) with
    {
        // Made once per run: the code and the keys live in this process only.
        TraineePairing = options.Pair && options.Mode == AppMode.Train
            ? new PairingHost(new PairingCode()) { Memory = new ObserverMemory(PairingPaths.Observers) }
            : null,
        ObserverPairing = ObserverPairing(options),
    });

    /// <summary>An observer's pairing: with the code typed, or as the trainee that approved this machine last remembers it.</summary>
    private static PairingGuest? ObserverPairing(AppOptions options)
    {
        if (options.Mode != AppMode.Observe || !(options.Pair || options.PairCode is not null))
        {
            return null;
        }
        var name = options.ObserverName ?? Environment.MachineName;
        if (options.PairCode is { } code)
        {
            return new PairingGuest(code, name);
        }
        return TraineeMemory.Latest(PairingPaths.Trainees) is { } credential
            ? PairingGuest.Resuming(credential, name)
            : throw new BadInputException("no trainee has approved this machine yet: give the code its screen shows (observe --pair CODE)");
    }

    public static NetworkOverrides Overrides(AppOptions options) => new()
    {
        BroadcastAddress = options.Lan ? null : NetworkAddresses.LoopbackBroadcast,
        ServerListenPort = options.ServerPort,
        ClientListenPort = options.ClientPort,
        ServerIP = options.ServerIp,
        BindAddress = options.BindAddress,
        DiscoveryPort = options.DiscoveryPort,
        LoopbackOnly = !options.Lan,
        StereoPi = options.StereoPi,
    };

    /// <summary>
    /// The trainee listens on the server port, an observer on the client port (at its --bind address).
    /// The roles' listening sockets take no address reuse, so a second program on the same port would
    /// fail to bind; the application refuses to start in one line instead of running deaf.
    /// </summary>
    public static void RefuseTakenPort(AppOptions options)
    {
        if (options.StereoPi is not null)
        {
            // A StereoPi observer listens on the board's port, which its receiver reports itself.
            return;
        }
        var (port, option) = options.Mode == AppMode.Observe
            ? (options.ClientPort ?? new DravClientSettings().ClientListenPort, "--client-port")
            : (options.ServerPort ?? new DravServerSettings().ServerListenPort, "--server-port");
        var address = options.Mode == AppMode.Observe && options.BindAddress is { } bind ? IPAddress.Parse(bind) : IPAddress.Any;
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(address, port));
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            throw new BadInputException($"UDP port {port} is already in use on this machine (another {(options.Mode == AppMode.Observe ? "observer" : "trainee")}?); choose another with {option}");
        }
        catch (SocketException ex)
        {
            throw new BadInputException($"cannot listen on UDP port {port} at {address} ({ex.SocketErrorCode}); choose another with {option}");
        }
    }
}
