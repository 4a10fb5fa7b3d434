using Brisa.Network;
using Brisa.Pairing;

namespace FireDrill.App.Observer;

/// <summary>
/// An observer run with --pair: says once that it paired, and ends the run with one clear line and a
/// failing exit code when the trainee refuses the code.
/// </summary>
public sealed class PairingOutcome : Behaviour
{
    public PairingGuest? Pairing;

    private PairingGuestState _told = PairingGuestState.Waiting;

    protected override void OnStart() => Pairing ??= NetworkOverrides.Of(World).ObserverPairing;

    protected override void OnUpdate()
    {
        if (Pairing is not { } pairing || pairing.State == _told)
        {
            return;
        }
        _told = pairing.State;
        switch (pairing.State)
        {
            case PairingGuestState.Paired:
                Log.Info($"paired with the trainee at {pairing.TraineeAddress} as \"{pairing.Name}\"");
                if (pairing.Credential is { } credential && !TraineeMemory.Remember(Hosting.PairingPaths.Trainees, credential))
                {
                    Log.Warning($"cannot keep the pairing in {Hosting.PairingPaths.Trainees}: the next run needs the code again");
                }
                World.Trace.Write("net", ("event", "paired"), ("name", pairing.Name), ("address", pairing.TraineeAddress ?? ""));
                break;
            case PairingGuestState.Refused:
                Log.Error(pairing.Refusal switch
                {
                    PairingRefusal.WrongCode => "the trainee refused the pairing: wrong code (type the code its screen shows)",
                    PairingRefusal.CodeChanged => "the trainee refused the pairing: too many wrong codes, its screen now shows a new one",
                    PairingRefusal.Busy => "the trainee refused the pairing: it is busy pairing others; try again",
                    PairingRefusal.NotRemembered => "the trainee no longer knows this machine: give the code its screen shows (observe --pair CODE)",
                    _ => "the trainee could not prove it knows the code: not paired",
                });
                World.Application.Quit(Hosting.Session.FailedExitCode);
                break;
        }
    }
}
