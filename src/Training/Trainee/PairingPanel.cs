using System.Text;
using Brisa.Network;
using Brisa.Pairing;

namespace FireDrill.Training.Trainee;

/// <summary>
/// In paired mode, the trainee's corner shows the pairing code, how many observers are approved, and
/// who is watching (name and address). <see cref="MarkKey"/> moves the mark down the list and
/// <see cref="DropKey"/> drops the marked observer: its keys are forgotten, so it sees nothing more
/// until it pairs again with the code.
/// </summary>
public sealed class PairingPanel : Behaviour
{
    public const Key MarkKey = Key.F5;
    public const Key DropKey = Key.F8;

    public DravNetworkManager? Manager;

    /// <summary>The trainee's pairing; the world's (from the command line) when not set.</summary>
    public PairingHost? Pairing;

    public UIText? Panel;

    private int _marked;
    private string _shown = "";

    /// <summary>The approved observers the server has registered now, in the order shown.</summary>
    public IReadOnlyList<PairedObserver> Watching =>
        Pairing is { } pairing && Manager?.Server is { } server
            ? [.. pairing.Observers.Where(o => server.IsRegistered(o.Address))]
            : [];

    protected override void OnStart() => Pairing ??= NetworkOverrides.Of(World).TraineePairing;

    protected override void OnUpdate()
    {
        if (Pairing is not { } pairing || Panel is null)
        {
            return;
        }
        var watching = Watching;
        if (watching.Count > 0 && World.Input.GetKeyDown(MarkKey))
        {
            _marked = (_marked + 1) % watching.Count;
        }
        _marked = watching.Count == 0 ? 0 : Math.Min(_marked, watching.Count - 1);
        if (watching.Count > 0 && World.Input.GetKeyDown(DropKey) && Manager?.Server is { } server)
        {
            server.DropObserver(watching[_marked].Address);
            watching = Watching;
            _marked = watching.Count == 0 ? 0 : Math.Min(_marked, watching.Count - 1);
        }
        var text = Describe(pairing.Code.Value, pairing.Observers.Count, watching, _marked);
        if (text != _shown)
        {
            _shown = text;
            Panel.Text = text;
            Panel.Enabled = true;
        }
    }

    /// <summary>The panel's lines: the code and the approved count, the watching observers (the marked one first-marked), the keys.</summary>
    public static string Describe(string code, int approved, IReadOnlyList<PairedObserver> watching, int marked)
    {
        var text = new StringBuilder($"Pairing code {code[..3]} {code[3..]}   ·   {approved} approved");
        for (var i = 0; i < watching.Count; i++)
        {
            text.Append('\n').Append(i == marked ? "> " : "   ").Append(watching[i].Name).Append("   ").Append(watching[i].Address);
        }
        if (watching.Count > 0)
        {
            text.Append($"\n{MarkKey}: mark the next observer   {DropKey}: drop the marked one");
        }
        return text.ToString();
    }
}
