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
        // A grid's cells pair one by one, each with a code of its own.
        if (options.Mode != AppMode.Observe || options.Grid || !(options.Pair || options.PairCode is not null))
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

    /// <summary>Tries of <see cref="WithOwnLoopbackAddress"/> before it leaves the choice to the port check.</summary>
    public const int OwnAddressTries = 32;

    /// <summary>
    /// An observer kept to this machine (no --lan, no --bind) listens on a loopback address of its own,
    /// not on every address: a trainee sends each observer's stream to its address at the one client
    /// port, so observers on one machine can only share it at addresses of their own, and one bound
    /// to every address would keep all others off the port. The first free address of this process's
    /// (<see cref="NetworkAddresses.OwnLoopback"/>) is taken. A grid's cells take theirs themselves.
    /// </summary>
    public static AppOptions WithOwnLoopbackAddress(AppOptions options)
    {
        if (options.Mode != AppMode.Observe || options.Lan || options.BindAddress is not null || options.StereoPi is not null || options.Grid)
        {
            return options;
        }
        var port = ClientPort(options);
        for (var i = 0; i < OwnAddressTries; i++)
        {
            // The slot past the grid's cells, for a process of its own id first, then of the ids after it.
            var address = NetworkAddresses.OwnLoopback(Environment.ProcessId + i, NetworkAddresses.LoopbackSlots - 1);
            if (Probe(IPAddress.Parse(address), port) is null)
            {
                return options with { BindAddress = address };
            }
        }
        return options;
    }

    /// <summary>
    /// The trainee listens on the server port, an observer on the client port (at its --bind address).
    /// The roles' listening sockets take no address reuse, so a second program on the same port would
    /// fail to bind; the application refuses to start in one line instead of running deaf, saying what works.
    /// </summary>
    public static void RefuseTakenPort(AppOptions options)
    {
        if (options.StereoPi is not null || (options.Grid && !options.Lan))
        {
            // A StereoPi observer listens on the board's port, which its receiver reports itself; a grid
            // kept to this machine listens on its cells' own addresses.
            return;
        }
        var observer = options.Mode == AppMode.Observe;
        var (port, option) = observer
            ? (ClientPort(options), "--client-port")
            : (options.ServerPort ?? new DravServerSettings().ServerListenPort, "--server-port");
        var address = observer && options.BindAddress is { } bind ? IPAddress.Parse(bind) : IPAddress.Any;
        switch (Probe(address, port))
        {
            case null:
                return;
            case SocketError.AddressAlreadyInUse when !observer:
                throw new BadInputException($"UDP port {port} is already in use on this machine (another trainee?); choose another with {option}");
            case SocketError.AddressAlreadyInUse when options.BindAddress is { } taken:
                throw new BadInputException($"UDP port {port} is already in use at {taken} (another observer bound there?); give this observer an address of its own, --bind 127.0.0.K");
            case SocketError.AddressAlreadyInUse:
                // A trainee sends every observer's stream to the one client port: another --client-port would hear nothing.
                throw new BadInputException($"UDP port {port} is already in use on this machine (another observer?): on a network one observer of this machine watches a trainee; the grid (--grid) watches several, and without --lan each observer takes a loopback address of its own");
            case var error:
                throw new BadInputException($"cannot listen on UDP port {port} at {address} ({error}); choose another with {option}");
        }
    }

    private static int ClientPort(AppOptions options) => options.ClientPort ?? new DravClientSettings().ClientListenPort;

    /// <summary>Why <paramref name="address"/>:<paramref name="port"/> cannot be bound now, or null when it can.</summary>
    private static SocketError? Probe(IPAddress address, int port)
    {
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(address, port));
            return null;
        }
        catch (SocketException ex)
        {
            return ex.SocketErrorCode;
        }
    }
}
