using Brisa.Network;
using Brisa.Network.Dispatch;

namespace Brisa.Tests.Network;

public sealed class StatusTextTests : ClientFixture
{
    [Fact]
    public void A_client_that_is_not_connected_shows_exactly_five_lines()
    {
        using var node = new NetNode(DravNetworkType.Client, ServerPort, ClientPort);
        node.Step();
        var loom = Loom.Of(node.World);
        Assert.Equal(
            $"Thread: {loom.NumThreads} / {loom.MaxThreads}\nNetwork Type: Client\nLocal IP: {node.Manager.ReadLocalIPAddress}\n" +
            "Is Connected: False\nUse Main Thread Sender: True\n",
            node.Manager.Status);
    }

    [Fact]
    public void A_connected_client_adds_its_last_send_and_receive_times()
    {
        var (client, _) = ConnectedToFakeServer();
        client.Step();
        var lines = client.Manager.Status.Split('\n');
        Assert.Equal(["Is Connected: True", "Use Main Thread Sender: True",
            $"last send: {client.Client.LastSentTimeMS}", $"last received: {client.Client.LastReceivedTimeMS}", ""], lines[3..]);
    }

    [Fact]
    public void A_server_with_one_client_adds_three_lines_to_the_six_of_an_empty_server()
    {
        using var server = new ServerFixture(m => m.ServerSettings.UseAsyncListener = true);
        server.Node.Step();
        var empty = server.Node.Manager.Status;
        Assert.EndsWith("Connection Count: 0\nAsync Listener: True\nUse Main Thread Sender: True\n", empty);
        Assert.Equal(6, empty.Count(c => c == '\n'));

        server.Join("127.0.0.2");
        server.Node.Step(2);
        var client = server.Server.ConnectedClients[0];
        Assert.EndsWith(
            $"Connection Count: 1\nAsync Listener: True\nUse Main Thread Sender: True\n" +
            $"connected ip: 127.0.0.2\nlast seen: {client.LastSeenTimeMS}\nlast send: {client.LastSentTimeMS}\n",
            server.Node.Manager.Status);
    }

    [Fact]
    public void A_switched_off_manager_shows_its_role_as_disconnected()
    {
        using var server = new ServerFixture();
        server.Join("127.0.0.2");
        server.Node.Step(2);
        server.Node.Manager.Enabled = false;
        Assert.EndsWith("Connection Count: 0\nAsync Listener: False\nUse Main Thread Sender: True\n", server.Node.Manager.Status);
    }

    [Fact]
    public void The_status_is_shown_on_the_text_display()
    {
        var display = new TextDisplay();
        using var node = new NetNode(DravNetworkType.Client, ServerPort, ClientPort, m => m.UIStatus = display);
        node.Step();
        Assert.Equal(node.Manager.Status, display.Text);
        Assert.StartsWith("Thread: ", display.Text);
    }

    private sealed class TextDisplay : FireDrill.Engine.Rendering.UI.ITextDisplay
    {
        public string Text { get; set; } = "";
    }
}
