using System.Net;
using System.Net.Sockets;

namespace Brisa.Network;

/// <summary>
/// The receiving half of a <see cref="DravServer"/>: its listening socket and the two ways of reading
/// it, a blocking loop on a worker or an asynchronous receive that re-arms itself. Every datagram goes
/// to <see cref="DravServer.Classify"/>; no datagram and no socket failure escapes from here.
/// </summary>
internal sealed class ServerReceiver(DravServer server)
{
    /// <summary>Pause after the listening socket could not be made (port taken, no permission), so a lasting failure does not spin.</summary>
    private const int RetryAfterBindFailureMs = 100;

    private readonly object _lock = new();
    private Socket? _server;

    public bool HasSocket => Volatile.Read(ref _server) is not null;

    /// <summary>The receiver loop of one run: until the server stops or starts another run.</summary>
    public void Loop(int run)
    {
        var buffer = GC.AllocateUninitializedArray<byte>(UdpSockets.MaxDatagramBytes);
        var source = new SocketAddress(AddressFamily.InterNetwork);
        var names = new SourceAddressNames();
        while (server.IsRunning(run))
        {
            if (Listener(run) is not { } socket)
            {
                if (!server.IsRunning(run))
                {
                    break;
                }
                Thread.Sleep(RetryAfterBindFailureMs);
                continue;
            }
            int received;
            try
            {
                received = socket.ReceiveFrom(buffer, SocketFlags.None, source);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // Closed by the stop procedure, or failed: drop it; the next pass makes a new one.
                Forget(socket);
                continue;
            }
            server.Classify(names.NameOf(source), buffer.AsSpan(0, received));
        }
    }

    /// <summary>Arms the asynchronous receive of one run: each completion classifies its datagram and arms the next.</summary>
    public void StartAsync(int run)
    {
        if (Listener(run) is { } socket)
        {
            _ = ReceiveAsync(socket, run);
        }
    }

    /// <summary>Closes the listening socket, which also ends a blocked or pending receive; the failure, if closing fails.</summary>
    public Exception? Close()
    {
        lock (_lock)
        {
            return UdpSockets.Close(ref _server);
        }
    }

    private async Task ReceiveAsync(Socket socket, int run)
    {
        var buffer = GC.AllocateUninitializedArray<byte>(UdpSockets.MaxDatagramBytes);
        var source = new SocketAddress(AddressFamily.InterNetwork);
        var names = new SourceAddressNames();
        while (server.IsRunning(run))
        {
            int received;
            try
            {
                received = await socket.ReceiveFromAsync(buffer, SocketFlags.None, source).ConfigureAwait(false);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException ex) when (ex.SocketErrorCode is SocketError.OperationAborted or SocketError.Interrupted)
            {
                return;
            }
            catch (SocketException)
            {
                // Arming failed: start over with a new socket, which the next start of the server reads.
                Forget(socket);
                Listener(run);
                return;
            }
            server.Classify(names.NameOf(source), buffer.AsSpan(0, received));
        }
    }

    /// <summary>The listening socket, made if there is none; null while the run is over or the socket cannot be made.</summary>
    private Socket? Listener(int run)
    {
        lock (_lock)
        {
            // Checked under the lock that Close takes, so a stopping server never gets a fresh socket
            // that nobody would close.
            if (!server.IsRunning(run))
            {
                return null;
            }
            try
            {
                return _server ??= UdpSockets.Listener(IPAddress.Any, server.ServerListenPort, reuseAddress: true, broadcast: true, receiveTimeoutMs: 0);
            }
            catch (Exception ex) when (ex is SocketException or ArgumentException)
            {
                return null;
            }
        }
    }

    private void Forget(Socket socket)
    {
        lock (_lock)
        {
            if (_server == socket)
            {
                UdpSockets.Close(ref _server);
            }
            else
            {
                socket.Dispose();
            }
        }
    }
}
