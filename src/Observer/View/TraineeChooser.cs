using System.Text;
using Brisa.Network;
using Brisa.Network.Discovery;
using FireDrill.Engine;
using FireDrill.Observer.Assessment;
using FireDrill.Training.Texts;

namespace FireDrill.Observer.View;

/// <summary>
/// The observer's list of trainees: every trainee's run that answered the discovery search, with
/// its address and streaming port (and, once it has said so to this observer, who trains there and
/// at which station), and the one being watched. The first to answer is watched at
/// once (or the first that matches the address or port given on the command line); with several,
/// the number keys 1 to 9 choose. Watching a trainee points the network manager's client role at
/// its address and port, so a trainee on any server port is found without being told the port; an
/// observer told neither the trainee's address nor its port starts its client only then. A
/// trainee that has not answered for <see cref="ForgetAfterSeconds"/> leaves the list.
/// </summary>
public sealed class TraineeChooser : Behaviour
{
    public const double ForgetAfterSeconds = 5;

    public const string SearchingKey = "chooser.searching";

    public const string StoppedKey = "chooser.stopped";

    public const string HelpKey = "chooser.help";

    public NetworkDiscovery? Discovery;

    public DravNetworkManager? Manager;

    public UIText? List;

    /// <summary>Names the watched trainee (the trainee's run tells its registered observers).</summary>
    public ObserverAssessment? Assessment;

    private readonly List<(string Address, int Port, double HeardAt)> _trainees = [];
    private readonly Dictionary<(string Address, int Port), TraineeIdentity> _names = [];
    private string? _shown;

    /// <summary>The trainees listed, in the order they first answered.</summary>
    public IReadOnlyList<(string Address, int Port)> Trainees => [.. _trainees.Select(t => (t.Address, t.Port))];

    /// <summary>The trainee whose stream the manager's client is pointed at, if any was chosen here.</summary>
    public (string Address, int Port)? Watching { get; private set; }

    /// <summary>Wired to the discovery's server-address event; the port came with the same answer.</summary>
    public void OnTraineeAnswered(string address)
    {
        if (Discovery is null)
        {
            return;
        }
        var port = Discovery.StreamingPort;
        var now = Clock.RealTime;
        var index = _trainees.FindIndex(t => t.Address == address && t.Port == port);
        if (index >= 0)
        {
            _trainees[index] = (address, port, now);
        }
        else
        {
            _trainees.Add((address, port, now));
            index = _trainees.Count - 1;
        }
        if (Watching is null && IsPreferred(address, port))
        {
            Watch(index);
        }
    }

    /// <summary>Points the manager's client at the listed trainee at <paramref name="index"/> (0 is the first).</summary>
    public void Watch(int index)
    {
        if (index < 0 || index >= _trainees.Count || Manager is null)
        {
            return;
        }
        var (address, port, _) = _trainees[index];
        if (Watching == (address, port))
        {
            return;
        }
        Watching = (address, port);
        Assessment?.ForgetTrainee();
        Log.Info($"Watching the trainee at {address} : {port}");
        var client = Manager.ClientSettings;
        var alreadyThere = Manager.Client is { IsConnected: true } running && running.ServerIP == address
            && Manager.ServerSettings.ServerListenPort == port;
        Manager.ServerSettings.ServerListenPort = port;
        client.ServerIP = address;
        client.AutoNetworkDiscovery = false;
        if (!alreadyThere || !Manager.Initialised)
        {
            // The client role is made again for the new address and port; it registers with that trainee.
            Manager.Init();
        }
    }

    protected override void OnCreate()
    {
        // Not told where the trainee is, the observer registers nowhere until a trainee answers: its
        // client would otherwise knock at the default server port, where another run may listen.
        var told = NetworkOverrides.Of(World);
        if (Manager is { NetworkType: DravNetworkType.Client } && told.ServerIP is null && told.ServerListenPort is null)
        {
            Manager.AutoInit = false;
        }
    }

    protected override void OnStart()
    {
        // A StereoPi receiver watches a camera board, not trainees: nothing to search for.
        if (Manager is { NetworkType: DravNetworkType.StereoPi })
        {
            if (Discovery is not null)
            {
                Discovery.Enabled = false;
            }
            if (List is not null)
            {
                List.Enabled = false;
            }
            Enabled = false;
        }
    }

    protected override void OnUpdate()
    {
        var input = World.Input;
        for (var digit = 1; digit <= 9 && !input.KeyboardCaptured; digit++)
        {
            if (input.GetKeyDown(Key.Digit0 + digit))
            {
                Watch(digit - 1);
            }
        }
        var now = Clock.RealTime;
        _trainees.RemoveAll(t => now - t.HeardAt > ForgetAfterSeconds && (t.Address, t.Port) != Watching);
        if (Watching is { } watched && Assessment?.Trainee is { } trainee && _names.GetValueOrDefault(watched) != trainee)
        {
            _names[watched] = trainee;
            Log.Info($"The trainee at {watched.Address} : {watched.Port} is {trainee}");
        }
    }

    protected override void OnLateUpdate()
    {
        if (List is null)
        {
            return;
        }
        var text = Compose();
        if (text != _shown)
        {
            // Only when something changed: the text is drawn into a texture again on every change.
            _shown = text;
            List.Text = text;
        }
    }

    private string Compose()
    {
        var text = new StringBuilder();
        if (_trainees.Count == 0)
        {
            text.Append(T(Discovery is { stop: true } ? StoppedKey : SearchingKey));
        }
        else
        {
            text.Append(T(Discovery is { stop: true } ? "chooser.title-stopped" : "chooser.title"));
            for (var i = 0; i < _trainees.Count; i++)
            {
                var (address, port, _) = _trainees[i];
                text.Append('\n').Append(i + 1).Append("   ");
                if (_names.TryGetValue((address, port), out var name))
                {
                    text.Append(name).Append("   ");
                }
                text.Append(address).Append(" : ").Append(port);
                if (Watching == (address, port))
                {
                    text.Append("   ").Append(T("chooser.watching"));
                }
            }
        }
        return text.Append('\n').Append(T(HelpKey)).ToString();
    }

    private string T(string key) => TextTable.Text(World, key);

    private bool IsPreferred(string address, int port)
    {
        var wanted = NetworkOverrides.Of(World);
        return (wanted.ServerIP is null || wanted.ServerIP == address) && (wanted.ServerListenPort is null || wanted.ServerListenPort == port);
    }
}
