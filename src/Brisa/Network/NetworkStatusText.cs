using System.Text;
using Brisa.Network.Dispatch;

namespace Brisa.Network;

/// <summary>The network manager's status text: one line each, every line ending in "\n".</summary>
internal static class NetworkStatusText
{
    public static string Build(DravNetworkManager manager, bool onNetworkManagerDisabled)
    {
        var loom = Loom.Of(manager.World);
        var text = new StringBuilder(256);
        Line(text, $"Thread: {loom.NumThreads} / {loom.MaxThreads}");
        Line(text, $"Network Type: {manager.NetworkType}");
        Line(text, $"Local IP: {manager.ReadLocalIPAddress}");
        var server = manager.ServerSettings;
        var client = manager.ClientSettings;
        switch (manager.NetworkType)
        {
            case DravNetworkType.Server:
                Line(text, $"Connection Count: {(onNetworkManagerDisabled ? 0 : server.ConnectionCount)}");
                Line(text, $"Async Listener: {server.UseAsyncListener}");
                Line(text, $"Use Main Thread Sender: {server.UseMainThreadSender}");
                if (!onNetworkManagerDisabled && manager.Server is { } role)
                {
                    foreach (var connected in role.ConnectedClients)
                    {
                        Line(text, $"connected ip: {connected.IP}");
                        Line(text, $"last seen: {connected.LastSeenTimeMS}");
                        Line(text, $"last send: {connected.LastSentTimeMS}");
                    }
                }
                break;
            case DravNetworkType.Client:
                var connectedNow = !onNetworkManagerDisabled && client.IsConnected;
                Line(text, $"Is Connected: {connectedNow}");
                Line(text, $"Use Main Thread Sender: {client.UseMainThreadSender}");
                if (connectedNow && manager.Client is { } clientRole)
                {
                    Line(text, $"last send: {clientRole.LastSentTimeMS}");
                    Line(text, $"last received: {clientRole.LastReceivedTimeMS}");
                }
                break;
            case DravNetworkType.StereoPi:
                Line(text, $"Is Connected: {!onNetworkManagerDisabled && manager.StereoPiSettings.IsConnected}");
                if (!onNetworkManagerDisabled && manager.StereoPi is { } board)
                {
                    Line(text, $"last received: {board.LastReceivedTimeMS}");
                }
                break;
        }
        return text.ToString();
    }

    private static void Line(StringBuilder text, string line) => text.Append(line).Append('\n');
}
