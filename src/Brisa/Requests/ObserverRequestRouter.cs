
namespace Brisa.Requests;

/// <summary>
/// The trainee's side of observers' requests: fed every chunk the network manager receives
/// (<see cref="Action_ReceiveRequest"/>), it hands each well-formed <see cref="ObserverRequest"/> to
/// the handler of its kind, on the main thread. Chunks of other labels, malformed requests and
/// kinds nobody handles are dropped.
/// </summary>
public sealed class ObserverRequestRouter : Behaviour
{
    private readonly Dictionary<string, Action<ObserverRequest>> _handlers = new(StringComparer.Ordinal);

    public bool ShowLog;

    /// <summary>Requests of <paramref name="kind"/> go to <paramref name="handler"/> (one handler per kind; a second replaces the first).</summary>
    public void Handle(string kind, Action<ObserverRequest> handler) => _handlers[kind] = handler;

    public void Action_ReceiveRequest(byte[] chunk)
    {
        if (!ObserverRequest.TryParse(chunk, out var request))
        {
            return;
        }
        if (_handlers.TryGetValue(request!.Kind, out var handler))
        {
            handler(request);
        }
        else if (ShowLog)
        {
            Log.Info($"observer request of unknown kind '{request.Kind}' ignored");
        }
    }
}
