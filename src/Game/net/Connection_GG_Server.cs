using System.Net;
using Engine;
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
    /// Stored setting naming the address the peer listener binds to; loopback while it is
    /// unset, so only this device can reach the listener unless the setting opens it.
    /// </summary>
    public const string ListenAddressKey = "GGServerListenAddress";

    public void Init()
    {
        netServer?.StopServer();
        netServer = new NetServer(PeerPort, ListenAddress(), Connection_GG_Client.Instance);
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

    internal static IPAddress ListenAddress()
    {
        string text = StoredSettings.GetString(ListenAddressKey, "");
        if (text.Length == 0) return IPAddress.Loopback;
        if (IPAddress.TryParse(text, out var address)) return address;
        NetTool.LogWarning("peer listen address \"" + text + "\" is not an address; listening on loopback");
        return IPAddress.Loopback;
    }
}
