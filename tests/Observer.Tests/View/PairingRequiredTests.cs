using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Brisa.Network;
using Brisa.Pairing;
using FireDrill.Observer.View;
using FireDrill.Training.Assessment;
using FireDrill.Training.Scenes;
using FireDrill.Training.Texts;

namespace FireDrill.Observer.Tests.View;

/// <summary>An observer of the plain protocol whose trainee takes paired observers only: it says so, and how to pair, instead of waiting for a picture that never comes.</summary>
public sealed class PairingRequiredTests : IDisposable
{
    private readonly World _world = new(WorldOptions.Simulated(50));
    private readonly int _clientPort = TestPorts.FreeUdpPort();

    public PairingRequiredTests()
    {
        _world.Service(_ => new NetworkOverrides
        {
            BroadcastAddress = NetworkAddresses.LoopbackBroadcast,
            LoopbackOnly = true,
            ServerIP = NetworkAddresses.Loopback,
            ServerListenPort = TestPorts.FreeUdpPort(),
            ClientListenPort = _clientPort,
            DiscoveryPort = TestPorts.FreeUdpPort(),
        });
        Assessor.Of(_world).Language = Language.En;
        _world.Scenes.Register(ObserverScene.Definition);
        _world.Scenes.LoadScene(0);
        _world.Step();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_overlay_and_the_log_say_that_the_trainee_pairs_and_how_to_pair()
    {
        using var trainee = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var display = _world.FindComponent<ObserverViewDisplay>()!;
        var clock = Stopwatch.StartNew();
        while (_world.FindComponent<DravNetworkManager>()!.Client is not { PairingRequired: true })
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the refusal never reached the client");
            trainee.Send(PairingMessage.Refuse(PairingRefusal.PairingRequired), new IPEndPoint(IPAddress.Loopback, _clientPort));
            _world.Step();
        }
        _world.RunFor(0.5);

        const string Told = "The trainee at 127.0.0.1 takes paired observers only:\nstart the observer with --pair CODE (the six digits on the trainee's screen)";
        Assert.True(display.Message!.Enabled);
        Assert.Equal(Told, display.Message.Text);
        Assert.Contains(Told.Replace("\n", "", StringComparison.Ordinal), display.Status!.Text.Replace("\n", "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.Single(_world.Log.Entries, e => e.Message.Contains("pairs its observers: start this one with --pair CODE", StringComparison.Ordinal));
        Assert.DoesNotContain(_world.FindComponents<DravNetworkManager>(), m => m.ClientSettings.IsConnected);
    }
}
