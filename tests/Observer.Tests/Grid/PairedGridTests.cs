using Brisa.Pairing;
using FireDrill.Observer.Grid;
using FireDrill.Training.Assessment;
using FireDrill.Training.Texts;

namespace FireDrill.Observer.Tests.Grid;

/// <summary>
/// A grid started to pair (<c>--grid --pair</c>) beside a trainee that takes paired observers only: the
/// trainee's cell says so, takes the code typed in it once opened, refuses a wrong one in its label,
/// and watches the trainee once the right one is typed.
/// </summary>
public sealed class PairedGridTests : GridAndTrainee
{
    private const string Code = "482915";

    private readonly PairingHost _host = new(new PairingCode(Code));

    // An exchange is a few 2048-bit exponentiations on each side: slow on a machine busy with other test runs.
    private const double PairingSeconds = 60;

    [Fact]
    public void A_code_typed_in_the_opened_cell_pairs_it_and_a_wrong_one_is_said_there()
    {
        Assessor.Of(GridWorld).Language = Language.En;
        Start(_host, grid => grid.PairAs = "trainer");
        StepUntil(() => Grid.Cells.Count == 1 && Grid.Cells[0].Pairing!.NeedsCode, "the cell to hear that its trainee pairs", maxSeconds: 60, sleepMs: 5);
        var cell = Grid.Cells[0];
        StepUntil(() => cell.Label!.Text.Contains("Takes paired observers only: type the six digits", StringComparison.Ordinal), "the label to ask for the code");
        Assert.Equal(0, cell.FramesShown);

        Grid.Action_OpenCell(1);
        GridWorld.Step();
        Type("000000");
        StepUntil(() => cell.Label!.Text.Contains("Wrong code", StringComparison.Ordinal), "the wrong code to be said", maxSeconds: PairingSeconds, sleepMs: 10);
        Assert.Equal(1, _host.WrongCodes);

        Type(Code);
        StepUntil(() => cell.FramesShown > 0, "the paired cell's first picture", maxSeconds: PairingSeconds, sleepMs: 10);
        Assert.Equal("trainer", Assert.Single(_host.Observers).Name);
        Assert.DoesNotContain("Wrong code", cell.Label!.Text, StringComparison.Ordinal);
        Assert.False(GridWorld.Input.KeyboardCaptured);
    }

    /// <summary>Types the digits one a frame, then Enter, as a trainer at the keyboard.</summary>
    private void Type(string digits)
    {
        foreach (var c in digits)
        {
            Press(i => i.TypedText = $"{c}");
        }
        Press(i => i.SetKey(Key.Enter, true));
        Press(i => i.SetKey(Key.Enter, false));
    }

    private void Press(Action<InputState> apply)
    {
        var source = new Held(apply);
        GridWorld.AddInputSource(source);
        GridWorld.Step();
        GridWorld.RemoveInputSource(source);
    }

    private sealed class Held(Action<InputState> apply) : IInputSource
    {
        public void Update(World world) => apply(world.Input);
    }
}
