/*
 * Accepts TCP peers and hands them to a single NetWork. StartServer binds a listener, stores it in
 * m_TcpListener and leaves AcceptLoop running un-awaited. That field, written under the gate,
 * doubles as the stop signal: a loop ends once its own listener is no longer the stored one.
 */
using System.Net;
using System.Net.Sockets;
using Game;

namespace ZunNet;

/// <summary>
/// The peer listener: keeps one peer on the peer link at a time and closes further ones while
/// the link works. Binds to loopback unless told another address.
/// </summary>
public sealed class NetServer
{
    private readonly int m_nServerPort;
    private TcpListener? m_TcpListener;
    private readonly IPAddress bindAddress;
    private readonly NetWork peerLink;
    private readonly object gate = new();

    public NetServer(int port)
        : this(port, IPAddress.Loopback, Connection_GG_Client.Instance)
    {
    }

    internal NetServer(int port, IPAddress bindAddress, NetWork peerLink)
    {
        m_nServerPort = port;
        this.bindAddress = bindAddress;
        this.peerLink = peerLink;
    }

    public TcpListener? Listener => m_TcpListener;

    public void StartServer()
    {
        // Frees the port for the new bind and makes a loop from an earlier start see that it was
        // replaced.
        StopServer();
        try
        {
            var listener = new TcpListener(bindAddress, m_nServerPort);
            listener.Start();
            // Stored before the loop starts, or the loop would take its first client for a stale
            // one and dispose it.
            lock (gate) m_TcpListener = listener;
            NetTool.Log("NetServer listening on " + listener.LocalEndpoint);
            _ = AcceptLoop(listener);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or ArgumentException)
        {
            // A port such as 70000 fails in the constructor and lands here too; m_TcpListener
            // stays null.
            NetTool.LogWarning("StartServer Exception Failed: " + ex.Message);
        }
    }

    public void StopServer()
    {
        lock (gate)
        {
            m_TcpListener?.Stop();
            m_TcpListener = null;
        }
    }

    private bool IsListening(TcpListener listener)
    {
        lock (gate) return m_TcpListener == listener;
    }

    // Runs on worker threads; adopts the peer on the accept thread, as the peer link expects.
    private async Task AcceptLoop(TcpListener listener)
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync().ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                // Stopping the listener makes the pending accept throw, so a deliberate stop
                // leaves without a warning.
                if (!IsListening(listener)) return;
                NetTool.LogWarning(m_nServerPort + " ConnectClientCallback Exception Failed: " + ex.Message);
                StopServer();
                return;
            }
            if (!IsListening(listener))
            {
                client.Dispose();
                return;
            }
            try
            {
                // A link still connecting does not count as working: StartNetWorkByClient drops
                // that attempt for the new peer.
                if (peerLink.IsWorking || !client.Connected)
                {
                    client.Close();
                    continue;
                }
                // Read before the handover, since the link may close the socket afterwards.
                var remote = (IPEndPoint)client.Client.RemoteEndPoint!;
                peerLink.StartNetWorkByClient(client);
                NetTool.Log(remote.Address + ":" + remote.Port + " Connecting Success");
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                client.Dispose();
                NetTool.LogWarning(m_nServerPort + " ConnectClientCallback Exception Failed: " + ex.Message);
                // A failed adoption ends listening altogether; only another StartServer resumes
                // it.
                StopServer();
                return;
            }
        }
    }
}
