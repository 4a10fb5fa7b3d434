using System.Net;
using System.Net.Sockets;
using System.Text;
using Brisa.Network;
using Brisa.Network.Discovery;

namespace Brisa.Tests.Network.Discovery;

/// <summary>
/// Stands in for the discovery client's sockets and sleeps, on a <see cref="ManualTickCounter"/>:
/// a wait without answer moves the clock by its whole timeout, a sleep by its length, an answer
/// arrives 1 ms into the wait. <see cref="Answers"/> says what each request (by number, from 0)
/// gets back. After <see cref="Requests"/> requests the worker holds in its sleep until
/// <see cref="Release"/>, so a test reads a finished record while nothing moves.
/// </summary>
public sealed class ScriptedSearch(ManualTickCounter ticks, int requests)
{
    private readonly List<(int At, string Text)> _sent = [];
    private readonly ManualResetEventSlim _done = new();
    private readonly ManualResetEventSlim _released = new();

    public int Requests { get; } = requests;

    public ManualTickCounter Ticks { get; } = ticks;

    public Func<int, (string Answer, string Source)[]> Answers { get; init; } = _ => [];

    /// <summary>Tick times and texts of the requests sent, in order.</summary>
    public IReadOnlyList<(int At, string Text)> Sent
    {
        get
        {
            lock (_sent)
            {
                return [.. _sent];
            }
        }
    }

    public void AttachTo(NetworkDiscovery discovery)
    {
        discovery.OpenRequestSocket = () => new Socket(this);
        discovery.SleepMs = Sleep;
    }

    /// <summary>Waits (bounded) until the scripted number of requests has gone out and the worker holds.</summary>
    public void WaitForRequests() => Assert.True(_done.Wait(5000), $"only {Sent.Count} of {Requests} requests within 5 s");

    public void Release() => _released.Set();

    private void Sleep(int milliseconds)
    {
        Ticks.Advance(milliseconds);
        if (Sent.Count >= Requests)
        {
            _done.Set();
            _released.Wait(5000);
        }
    }

    private sealed class Socket(ScriptedSearch search) : IDiscoveryRequestSocket
    {
        private Queue<(string Answer, string Source)> _answers = new();

        public void Send(ReadOnlySpan<byte> request, IPEndPoint destination)
        {
            int index;
            lock (search._sent)
            {
                index = search._sent.Count;
                search._sent.Add((search.Ticks.Now, Encoding.ASCII.GetString(request)));
            }
            _answers = new Queue<(string, string)>(search.Answers(index));
        }

        public int Receive(Span<byte> buffer, int timeoutMs, out IPAddress source)
        {
            if (_answers.TryDequeue(out var next))
            {
                search.Ticks.Advance(1);
                source = IPAddress.Parse(next.Source);
                return Encoding.ASCII.GetBytes(next.Answer, buffer);
            }
            search.Ticks.Advance(timeoutMs);
            throw new SocketException((int)SocketError.TimedOut);
        }

        public void Dispose()
        {
        }
    }
}
