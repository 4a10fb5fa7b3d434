namespace Brisa.Tests.Network;

/// <summary>
/// Tests that count the process's open sockets (<see cref="OpenSockets"/>): they run alone, after the others, since
/// every socket any test of this process opens or closes moves the count.
/// </summary>
[CollectionDefinition(nameof(DescriptorCounting), DisableParallelization = true)]
public sealed class DescriptorCounting;
