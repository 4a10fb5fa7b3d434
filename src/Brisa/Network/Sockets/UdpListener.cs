using System.Net;
using System.Net.Sockets;

namespace Brisa.Network.Sockets;

/// <summary>A received datagram, its sender's dotted address and port; the span is valid only during the call.</summary>
internal delegate void DatagramHandler(string source, int port, ReadOnlySpan<byte> datagram);

/// <summary>
/// A role's listening socket and the ways of reading it: a blocking loop on a worker, or
/// asynchronous receives that re-arm themselves. The socket is made on first use and again after any
/// failure; no datagram and no socket failure escapes from here. One lock guards making and closing
/// the socket, and a run that has ended never gets a fresh socket that nobody would close.
/// <para>A listener serves one run of a role and one receiver: a restarted role makes a new one, so an
/// old receiver that is slow to end can only ever close its own socket. Datagrams from sources that
/// <paramref name="sources"/> refuses are dropped before anything else looks at them.</para>
/// </summary>
internal sealed class UdpListener(Func<Socket> create, SourceFilter sources, Action<SocketException>? bindFailed = null)
{
    /// <summary>Pause after the socket could not be made (port taken, no permission), so a lasting failure does not spin.</summary>
    private const int RetryAfterBindFailureMs = 100;

    private readonly object _lock = new();
    private Socket? _socket;
    private int _bindFailures;
    private long _refused;

    public bool HasSocket => Volatile.Read(ref _socket) is not null;

    /// <summary>Datagrams dropped because the source filter refused their sender.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>Receives until <paramref name="running"/> turns false, handing each datagram on; a receive failure (a timeout too) drops the socket.</summary>
    public void Loop(Func<bool> running, DatagramHandler onDatagram)
    {
        var buffer = GC.AllocateUninitializedArray<byte>(UdpSockets.MaxDatagramBytes);
        var source = new SocketAddress(AddressFamily.InterNetwork);
        var names = new SourceAddressNames();
        while (running())
        {
            if (Open(running) is not { } socket)
            {
                if (running())
                {
                    Thread.Sleep(RetryAfterBindFailureMs);
                }
                continue;
            }
            int received;
            try
            {
                received = socket.ReceiveFrom(buffer, SocketFlags.None, source);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                Forget(socket);
                continue;
            }
            Hand(source, names, buffer.AsSpan(0, received), onDatagram);
        }
    }

    /// <summary>
    /// Arms an asynchronous receive whose completion hands the datagram on and arms the next. A
    /// receive that ends because the socket was closed ends receiving quietly; when arming fails, the
    /// socket is replaced by a new one that nobody reads until the next start.
    /// </summary>
    public void StartAsync(Func<bool> running, DatagramHandler onDatagram)
    {
        if (Open(running) is { } socket)
        {
            _ = ReceiveAsync(socket, running, onDatagram);
        }
    }

    /// <summary>Closes the socket, which also ends a blocked or pending receive; the failure, if closing fails.</summary>
    public Exception? Close()
    {
        lock (_lock)
        {
            return UdpSockets.Close(ref _socket);
        }
    }

    private async Task ReceiveAsync(Socket socket, Func<bool> running, DatagramHandler onDatagram)
    {
        var buffer = GC.AllocateUninitializedArray<byte>(UdpSockets.MaxDatagramBytes);
        var source = new SocketAddress(AddressFamily.InterNetwork);
        var names = new SourceAddressNames();
        while (running())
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
                Forget(socket);
                Open(running);
                return;
            }
            Hand(source, names, buffer.AsSpan(0, received), onDatagram);
        }
    }

    private void Hand(SocketAddress source, SourceAddressNames names, ReadOnlySpan<byte> datagram, DatagramHandler onDatagram)
    {
        if (!sources.Admits(source))
        {
            Interlocked.Increment(ref _refused);
            return;
        }
        onDatagram(names.NameOf(source), SourceAddressNames.PortOf(source), datagram);
    }

    /// <summary>The socket, made if there is none; null once the run is over or while it cannot be made.</summary>
    private Socket? Open(Func<bool> running)
    {
        lock (_lock)
        {
            if (!running())
            {
                return null;
            }
            try
            {
                return _socket ??= create();
            }
            catch (SocketException ex)
            {
                // Said once: a lasting failure (the port taken by another program) would repeat it ten times a second.
                if (_bindFailures++ == 0)
                {
                    bindFailed?.Invoke(ex);
                }
                return null;
            }
            catch (ArgumentException)
            {
                return null;
            }
        }
    }

    private void Forget(Socket socket)
    {
        lock (_lock)
        {
            if (_socket == socket)
            {
                UdpSockets.Close(ref _socket);
            }
            else
            {
                socket.Dispose();
            }
        }
    }
}
