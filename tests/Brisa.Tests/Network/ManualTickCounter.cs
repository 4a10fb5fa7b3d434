using Brisa.Network;

namespace Brisa.Tests.Network;

/// <summary>A tick counter that moves only when the test moves it.</summary>
public sealed class ManualTickCounter(int start = 1_000_000) : TickCounter
{
    private int _now = start;

    public override int Now => Volatile.Read(ref _now);

    public void Set(int value) => Volatile.Write(ref _now, value);

    public void Advance(int milliseconds) => Volatile.Write(ref _now, unchecked(Now + milliseconds));
}
