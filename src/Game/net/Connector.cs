using System.Net;
using System.Net.Sockets;
using Game;
using static ZunNet.NetDefine;

namespace ZunNet;

/// <summary>
/// The asynchronous TCP client of one connection attempt: connects, frames outgoing bodies with
/// the 8-byte head, unframes incoming packets and stops with a reason when anything fails.
/// Socket completions run on worker threads and only frame, unframe and record; the owner
/// reacts on the main thread. A stopped connector is never restarted.
/// </summary>
public sealed partial class Connector
{
    /// <summary>Told every state change, from inside the connector's lock, on the changing thread.</summary>
    // Native wiring only: scripts must not replace it.
    [Engine.LuaHidden]
    public Action<eNetState>? OnStateChange;

    /// <summary>Told every complete body, on a socket thread.</summary>
    // Native wiring only: scripts must not replace it.
    [Engine.LuaHidden]
    public Action<uint, byte[]>? OnReceiveData;

    /// <summary>Never called here; a stop raises the owner's stop notice only while it is set.</summary>
    // Native wiring only: scripts must not replace it.
    [Engine.LuaHidden]
    public Action? StopConnectCallback;

    /// <summary>The owner, set right after construction.</summary>
    // Native wiring only: scripts must not replace it.
    [Engine.LuaHidden]
    public NetWork? network;

    private eNetState m_CurNetState = eNetState.None;
    private volatile eNetError lastNetError = eNetError.NE_None;
    private IPAddress? m_ServerIpAdd;
    private int m_nServerPort;
    private TcpClient? m_TcpClient;

    // Guards the socket, state, last error, send queue, write flag and running number.
    // Monitor locks are re-entrant: a stop from inside a send takes it again.
    private readonly object gate = new();

    // The socket session now running; completions of an older one find it replaced.
    private volatile Link? link;
    private readonly bool unresolved;

    public Connector(string host, int port, Action<eNetState>? onStateChange, Action<uint, byte[]>? onReceiveData, Action? stopConnectCallback)
    {
        m_byHead = new byte[HEAD_LENGTH];
        m_byReceiveBuf = new byte[BUFFER_LENGTH];
        m_sendBuffId = 1;
        OnStateChange = onStateChange;
        OnReceiveData = onReceiveData;
        StopConnectCallback = stopConnectCallback;
        try
        {
            m_ServerIpAdd = Resolve(host);
            m_nServerPort = port;
        }
        catch (Exception ex) when (ex is SocketException or ArgumentException)
        {
            unresolved = true;
            NetTool.LogWarning(EndPointText + " StartConnect Exception Failed: " + ex.Message);
        }
    }

    public eNetState CurNetState => m_CurNetState;

    /// <summary>NE_None at first, then the reason of the last stop.</summary>
    public eNetError LastNetError => lastNetError;

    public TcpClient? Client => m_TcpClient;

    private string EndPointText => m_ServerIpAdd + ":" + m_nServerPort;

    /// <summary>Begins the outgoing connection. Main thread.</summary>
    public void StartConnect()
    {
        Link? started = null;
        lock (gate)
        {
            if (link != null)
            {
                NetTool.LogWarning("重复操作 StartConnect！！！");
                return;
            }
            if (unresolved)
            {
                Stop(eNetError.NE_OutOfWorking, "", force: true);
                return;
            }
            try
            {
                var client = new TcpClient(m_ServerIpAdd!.AddressFamily);
                started = Adopt(client);
                NetTool.Log("Connect to " + EndPointText);
                NetTool.Log("Net Type: " + m_ServerIpAdd.AddressFamily);
                SetState(eNetState.Connecting);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or ArgumentException)
            {
                NetTool.LogWarning(EndPointText + " StartConnect Exception Failed: " + ex.Message);
                // Also without a socket, so the owner hears of the failure.
                Stop(eNetError.NE_OutOfWorking, "", force: true);
                return;
            }
        }
        _ = RunConnect(started);
    }

    /// <summary>Adopts a socket a listener accepted and starts reading. Accept thread.</summary>
    public void StartConnectByClient(TcpClient tcpClient)
    {
        Link? adopted = null;
        lock (gate)
        {
            try
            {
                var old = link;
                if (old != null)
                {
                    link = null;
                    m_TcpClient = null;
                    old.Close();
                    // the old socket's last read may still land in the old buffer
                    m_byReceiveBuf = new byte[BUFFER_LENGTH];
                }
                adopted = Adopt(tcpClient);
                if (tcpClient.Client.RemoteEndPoint is IPEndPoint remote)
                {
                    m_ServerIpAdd = remote.Address;
                    m_nServerPort = remote.Port;
                }
                if (!tcpClient.Connected) return;
                NetTool.Log(EndPointText + " Connecting Success");
                SetState(eNetState.Working);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                NetTool.LogWarning(EndPointText + " ConnectCallback Exception Failed: " + ex.Message);
                StopConnect(eNetError.NE_OutOfWorking, "");
                return;
            }
        }
        ReceiveLoop(adopted);
    }

    /// <summary>Ends the connection; nothing when no socket is held. Any thread.</summary>
    public void StopConnect(eNetError reason, string txt) => Stop(reason, txt, force: false);

    private void Stop(eNetError reason, string txt, bool force)
    {
        lock (gate)
        {
            var current = link;
            if (current == null && !force) return;
            // The reason first: a reader that sees the socket closed or the state None also sees why.
            lastNetError = reason;
            link = null;
            m_TcpClient = null;
            current?.Close();
            SetState(eNetState.None);
            NetTool.Log("StopConnect " + EndPointText);
            var text = NetErrorText.Of(reason);
            if (text != null) NetTool.LogWarning(text + txt);
            if (StopConnectCallback != null && network != null) network.DoStopConnectCallback = true;
        }
    }

    // Under the lock.
    private Link Adopt(TcpClient client)
    {
        client.SendBufferSize = BUFFER_LENGTH;
        client.ReceiveBufferSize = BUFFER_LENGTH;
        // Frames are whole messages; waiting to coalesce them only adds latency.
        client.NoDelay = true;
        m_sendBytesQueue.Clear();
        isSending = false;
        writeScheduled = false;
        var created = new Link(this, client, m_byReceiveBuf);
        link = created;
        m_TcpClient = client;
        return created;
    }

    // Under the lock.
    private void SetState(eNetState state)
    {
        m_CurNetState = state;
        OnStateChange?.Invoke(state);
    }

    private async Task RunConnect(Link started)
    {
        try
        {
            await started.Socket.ConnectAsync(m_ServerIpAdd!, m_nServerPort).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            lock (gate)
            {
                if (link != started) return;
                NetTool.LogWarning(EndPointText + " ConnectCallback Exception Failed: " + ex.Message);
                StopConnect(eNetError.NE_OutOfWorking, "");
            }
            return;
        }
        lock (gate)
        {
            if (link != started) return;
            // Not connected: the owner's time-out ends the attempt.
            if (!started.Client.Connected) return;
            NetTool.Log(EndPointText + " Connecting Success");
            SetState(eNetState.Working);
        }
        ReceiveLoop(started);
    }

    private static IPAddress Resolve(string host)
    {
        if (IPAddress.TryParse(host, out var literal)) return literal;
        var addresses = Dns.GetHostAddresses(host);
        if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
        return addresses[0];
    }

    private static string Describe(SocketError error) => new SocketException((int)error).ToString();

    /// <summary>One socket session: the socket and its two reusable operation slots.</summary>
    private sealed class Link
    {
        public readonly TcpClient Client;
        public readonly Socket Socket;
        public readonly SocketAsyncEventArgs Receive = new();
        public readonly SocketAsyncEventArgs Send = new();
        public readonly IThreadPoolWorkItem WriteJob;

        public Link(Connector owner, TcpClient client, byte[] receiveBuffer)
        {
            Client = client;
            Socket = client.Client;
            Receive.UserToken = this;
            Receive.SetBuffer(receiveBuffer, 0, receiveBuffer.Length);
            Receive.Completed += owner.OnReceiveCompleted;
            Send.UserToken = this;
            Send.Completed += owner.OnSendCompleted;
            WriteJob = new ScheduledWrite(owner, this);
        }

        public void Close() => Client.Close();
    }

    private sealed class ScheduledWrite(Connector owner, Link link) : IThreadPoolWorkItem
    {
        public void Execute() => owner.RunScheduledWrite(link);
    }
}
