using System.Net;
using ZunNet;

namespace Game;

/// <summary>Owns the peer listener on TCP 58685, which hands the first peer to the peer link.</summary>
public sealed class Connection_GG_Server
{
    public const int PeerPort = 58685;

    private static readonly Lazy<Connection_GG_Server> instance = new(() =>
    {
        var server = new Connection_GG_Server();
        server.Init();
        return server;
    });

    public NetServer? netServer;

    private Connection_GG_Server()
    {
    }

    public static Connection_GG_Server Instance => instance.Value;

    /// <summary>
    /// Address the listener binds to. Loopback unless a setting names another address; the
    /// start-up object sets it from the stored settings before the scripts run.
    /// </summary>
    public static string ListenAddress { get; set; } = IPAddress.Loopback.ToString();

    public void Init()
    {
        netServer?.StopServer();
        netServer = new NetServer(PeerPort, ParseListenAddress(), Connection_GG_Client.Instance);
    }

    public void StartServer()
    {
        netServer?.StartServer();
        Logger.Log("Connection_GG_Server StartServer");
    }

    public void StopServer()
    {
        netServer?.StopServer();
        Logger.Log("Connection_GG_Server StopServer");
    }

    private static IPAddress ParseListenAddress()
    {
        if (IPAddress.TryParse(ListenAddress, out var address)) return address;
        NetTool.LogWarning("peer listen address \"" + ListenAddress + "\" is not an address; listening on loopback");
        return IPAddress.Loopback;
    }
}
