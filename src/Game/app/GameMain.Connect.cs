using System.Net;
using System.Net.Sockets;
using ZunNet;

namespace Game;

// The login connect the scripts ask for, the connection test, and the per-frame pump of both
// server connections.
public sealed partial class GameMain
{
    /// <summary>The client of a running connection test; nothing otherwise.</summary>
    private TcpClient? testConnect;

    /// <summary>Draws the login port; tests seed it.</summary>
    internal Random PortRandom { get; set; } = new();

    internal TcpClient? TestConnectClient => Volatile.Read(ref testConnect);

    /// <summary>
    /// Connects the login-server connection to the selected entry at a port drawn from its range
    /// (both ends included): its content host while <see cref="NeedGoCheckChannel"/> is on, else
    /// its login host. Nothing for entry 0; never retried by itself.
    /// </summary>
    public void ReConnnectServer()
    {
        if (IpIndex == 0) return;
        var entry = SelectedServer(nameof(ReConnnectServer));
        int port = DrawPort(entry);
        string host = NeedGoCheckChannel ? ContentHostName(entry.hotUpgrade) : entry.ip;
        Connection_LS.Instance.StartNetWork(host, port);
    }

    /// <summary>Stops both server connections, unless no server entry is selected.</summary>
    public void StopConnectServer()
    {
        if (IpIndex == 0) return;
        StopServerConnections();
    }

    /// <summary>
    /// Opens and closes a TCP connection to the selected entry's login host at a drawn port;
    /// reports nothing. The completion may run on a socket thread and touches only its own client.
    /// </summary>
    public void TestConnect()
    {
        if (IpIndex == 0) return;
        var entry = SelectedServer(nameof(TestConnect));
        int port = DrawPort(entry);
        TcpClient? client = null;
        try
        {
            var addresses = Dns.GetHostAddresses(entry.ip);
            if (addresses.Length == 0) return;
            client = new TcpClient(addresses[0].AddressFamily);
            Volatile.Write(ref testConnect, client);
            var attempt = client;
            _ = client.ConnectAsync(entry.ip, port).ContinueWith(_ => EndTestConnect(attempt), TaskScheduler.Default);
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException or ObjectDisposedException)
        {
            Logger.LogWarning("GameMain.TestConnect " + entry.ip + ":" + port + ": " + ex.Message);
            if (client != null) EndTestConnect(client);
        }
    }

    private void EndTestConnect(TcpClient client)
    {
        client.Close();
        Interlocked.CompareExchange(ref testConnect, null, client);
    }

    private int DrawPort(IPConfig.IPDetail entry) => PortRandom.Next(entry.portMin, entry.portMax + 1);

    /// <summary>The host part of a content host written with a port ("host:port", "[::1]:port").</summary>
    internal static string ContentHostName(string contentHost)
    {
        string h = contentHost.Trim();
        if (h.StartsWith('['))
        {
            int close = h.IndexOf(']', StringComparison.Ordinal);
            return close > 0 ? h[1..close] : h;
        }
        int colon = h.IndexOf(':', StringComparison.Ordinal);
        // More than one colon: a bare IPv6 address.
        if (colon > 0 && h.IndexOf(':', colon + 1) < 0) return h[..colon];
        return h;
    }

    private static void StopServerConnections()
    {
        Connection_LS.Instance.StopNetWork(eNetError.NE_None, "");
        Connection_GS.Instance.StopNetWork(eNetError.NE_None, "");
    }

    // The login connection first, then the game connection: both deliver here, on the main thread.
    protected override void LateUpdate()
    {
        float dt = Engine.Time.DeltaTime;
        try
        {
            Connection_LS.Instance.Update(dt);
        }
        finally
        {
            // A failing login callback must not hold back the game connection's deliveries.
            Connection_GS.Instance.Update(dt);
        }
    }

    protected override void OnDestroy()
    {
        StopServerConnections();
        var client = Interlocked.Exchange(ref testConnect, null);
        client?.Close();
    }
}
