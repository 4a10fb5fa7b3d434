namespace Brisa.Tests.Network;

/// <summary>
/// Tests that count on the process-wide datagram pool handing back the very arrays they sent: they
/// run alone, since a stream of another test running meanwhile may take those arrays first.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DatagramPoolCollection
{
    public const string Name = "Datagram pool";
}
