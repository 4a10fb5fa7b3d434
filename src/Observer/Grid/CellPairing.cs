using Brisa.Network;
using Brisa.Pairing;
using FireDrill.Training.Texts;

namespace FireDrill.Observer.Grid;

/// <summary>
/// Pairs one grid cell with its trainee when the trainee takes paired observers only (it says so to
/// the cell's plain handshake): opened, the cell takes the six digits of the code the trainee's screen
/// shows, and Enter makes the cell's client again with a pairing of its own. A wrong code is said in
/// the cell, which then takes a code again. Only with <see cref="PairAs"/> (<c>--grid --pair</c>);
/// without it the cell says how to start a grid that pairs. Esc leaves the code, and a second Esc
/// goes back to the grid.
/// </summary>
public sealed class CellPairing : Behaviour
{
    public GridCell? Cell;

    /// <summary>The name the trainee's list shows for this observer; null: the grid does not pair.</summary>
    public string? PairAs;

    private string _typed = "";
    private bool _typing;
    private bool _left;
    private bool _openedBefore;
    private PairingRefusal? _refused;
    private bool _refusedForProof;

    /// <summary>The pairing in use, once a code was given.</summary>
    public PairingGuest? Guest { get; private set; }

    /// <summary>The trainee takes paired observers only and this cell has not paired.</summary>
    public bool NeedsCode => Cell?.Manager?.Client is { PairingRequired: true } && Guest is null;

    /// <summary>The line the cell's label shows about pairing, or null when there is nothing to say.</summary>
    public string? Prompt
    {
        get
        {
            if (Guest is { State: not PairingGuestState.Paired and not PairingGuestState.Refused })
            {
                return T("grid.pairing");
            }
            if (!NeedsCode)
            {
                return null;
            }
            var refused = _refused is { } why ? T(why switch
            {
                PairingRefusal.WrongCode => "grid.pairing-wrong",
                PairingRefusal.CodeChanged => "grid.pairing-changed",
                PairingRefusal.Busy => "grid.pairing-busy",
                _ => "grid.pairing-failed",
            }) + "\n" : _refusedForProof ? T("grid.pairing-failed") + "\n" : "";
            if (PairAs is null)
            {
                return T("grid.pairing-off");
            }
            return refused + (_typing ? T("grid.pairing-typing").Replace("{0}", _typed, StringComparison.Ordinal) : T("grid.pairing-needed"));
        }
    }

    protected override void OnUpdate()
    {
        if (Cell?.Manager is not { } manager)
        {
            return;
        }
        if (Guest is { State: PairingGuestState.Refused } refused)
        {
            // Refused: back to the plain protocol, which hears again that a code is needed.
            (_refused, _refusedForProof) = (refused.Refusal, refused.Refusal is null);
            Log.Warning($"Cell {Cell.Number} ({Cell.Address} : {Cell.Port}): the trainee refused the pairing ({refused.Refusal?.ToString() ?? "it could not prove it knows the code"})");
            Guest = null;
            manager.ClientSettings.Pairing = null;
            manager.Init();
            return;
        }
        if (Guest is { State: PairingGuestState.Paired } && _refused is not null)
        {
            _refused = null;
        }
        var input = World.Input;
        // Not in the frame the cell opened: the digit key that opened it is no digit of the code.
        var wanted = PairAs is not null && NeedsCode && Cell.Opened && _openedBefore && !_left;
        _openedBefore = Cell.Opened;
        if (!Cell.Opened)
        {
            _left = false;
        }
        if (!wanted)
        {
            if (_typing)
            {
                _typing = false;
                input.KeyboardCaptured = false;
            }
            return;
        }
        _typing = true;
        input.KeyboardCaptured = true;
        foreach (var c in input.TypedText)
        {
            if (char.IsAsciiDigit(c) && _typed.Length < PairingCode.Digits)
            {
                _typed += c;
            }
        }
        if (input.GetKeyDown(Key.Backspace) && _typed.Length > 0)
        {
            _typed = _typed[..^1];
        }
        if (input.GetKeyDown(Key.Escape))
        {
            (_left, _typing, _typed) = (true, false, "");
            input.KeyboardCaptured = false;
            return;
        }
        if (input.GetKeyDown(Key.Enter) && PairingCode.IsWellFormed(_typed))
        {
            Pair(manager, _typed);
        }
    }

    /// <summary>Makes the cell's client again with a pairing for <paramref name="code"/>.</summary>
    public void Pair(DravNetworkManager manager, string code)
    {
        Guest = new PairingGuest(code, PairAs ?? Environment.MachineName);
        (_typed, _typing, _refused, _refusedForProof) = ("", false, null, false);
        World.Input.KeyboardCaptured = false;
        manager.ClientSettings.Pairing = Guest;
        manager.Init();
        Log.Info($"Cell {Cell!.Number} ({Cell.Address} : {Cell.Port}): pairing");
    }

    private string T(string key) => TextTable.Text(World, key);
}
