using Brisa.Network;
using FireDrill.Observer.Grid;

namespace FireDrill.Observer.Tests.Grid;

/// <summary>A grid cell with only what watching takes: a client role pointed at its trainee, listening on loopback, and its received data counted as heard.</summary>
public static class WatchingCell
{
    public static GridCell Add(Scene scene, string address, int port, int index, int clientPort, bool shareListenPort)
    {
        var cellObject = scene.CreateObject($"Cell {index + 1}");
        var manager = cellObject.AddComponent<DravNetworkManager>(m =>
        {
            m.NetworkType = DravNetworkType.Client;
            m.AutoInit = false;
            m.DebugStatus = false;
        });
        manager.ServerSettings.ServerListenPort = port;
        manager.ClientSettings.ClientListenPort = clientPort;
        manager.ClientSettings.ServerIP = address;
        manager.ClientSettings.AutoNetworkDiscovery = false;
        manager.ClientSettings.BindAddress = NetworkAddresses.Loopback;
        manager.ClientSettings.ShareListenPort = shareListenPort;
        var cell = cellObject.AddComponent<GridCell>(c =>
        {
            c.Manager = manager;
            c.Address = address;
            c.Port = port;
            c.Number = index + 1;
        });
        manager.OnReceivedByteDataEvent.AddListener(cell.Action_TakeChunk);
        manager.Init();
        return cell;
    }
}
