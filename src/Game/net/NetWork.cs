using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Server_Request = PbGame.Server_Request;
using ZunNet;

namespace Game;

/// <summary>
/// A connection: one connector and one dispatcher per attempt, the envelope around outgoing
/// messages, the connect time-out, and the per-frame pump that delivers on the main thread
/// what the socket threads recorded. Derived by the server connections and the peer link.
/// </summary>
public partial class NetWork
{
    private const float ConnectTimeoutSeconds = 5f;

    private volatile Connector? m_Connector;
    private volatile ProtocolToLua? m_Protocol;
    private float startConnectTimeout = ConnectTimeoutSeconds;
    private string m_sIP = "";
    private int m_nPort;
    private int doStopConnectCallback;

    // State changes reported by connectors, not yet delivered; at most four.
    private readonly Queue<eNetState> m_PendingStates = new();
    private eNetError m_LastNetError = eNetError.NE_None;

    // Start, stop and the pump's reads of the current connector and dispatcher: the peer
    // listener starts the peer link from its accept thread.
    private readonly object gate = new();

    public string IP => m_sIP;
    public int Port => m_nPort;
    public bool IsDisconnect => m_Connector is not { } c || c.CurNetState == eNetState.None;
    public bool IsConnecting => m_Connector?.CurNetState == eNetState.Connecting;
    public bool IsWorking => m_Connector?.CurNetState == eNetState.Working;

    /// <summary>The current connector's last stop reason, else that of the last one dropped.</summary>
    public eNetError LastNetError
    {
        get
        {
            lock (gate) return m_Connector?.LastNetError ?? m_LastNetError;
        }
    }

    /// <summary>Stop notice pending: set by a connector's stop on any thread, cleared by the pump.</summary>
    public bool DoStopConnectCallback
    {
        get => Volatile.Read(ref doStopConnectCallback) != 0;
        set => Volatile.Write(ref doStopConnectCallback, value ? 1 : 0);
    }

    /// <summary>Registers the handlers of a fresh dispatcher.</summary>
    protected virtual void InitialProtocol()
    {
    }

    /// <summary>Reaction to a state change, on the main thread during the pump.</summary>
    protected virtual void OnStateChange(eNetState netState)
    {
    }

    /// <summary>
    /// Hands a body of the current connector to the current dispatcher; a peer whose bodies pass
    /// the dispatcher's byte limit is stopped, as one that announces a bad length. Socket thread.
    /// </summary>
    protected virtual void OnReceiveData(uint buffId, byte[] data)
    {
        var protocol = m_Protocol;
        if (protocol == null || protocol.TryReceive(data)) return;
        m_Connector?.StopConnect(eNetError.NE_ReadBufferOverflow, "QueueSize>" + protocol.QueueLimit);
    }

    /// <summary>Reaction to the stop notice, on the main thread during the pump.</summary>
    protected virtual void StopConnectCallback()
    {
    }

    public void StartNetWork(string ip, int port)
    {
        lock (gate)
        {
            var connector = Begin(ip, port);
            connector.StartConnect();
        }
    }

    /// <summary>Starts an attempt on a socket the peer listener accepted. Accept thread.</summary>
    public void StartNetWorkByClient(TcpClient tcpClient)
    {
        lock (gate)
        {
            var remote = tcpClient.Client.RemoteEndPoint as IPEndPoint;
            var connector = Begin(remote?.Address.ToString() ?? "", remote?.Port ?? 0);
            connector.StartConnectByClient(tcpClient);
        }
    }

    // Under the lock.
    private Connector Begin(string ip, int port)
    {
        lock (m_PendingStates) m_PendingStates.Clear();
        StopNetWork(eNetError.NE_None, "");
        m_sIP = ip;
        m_nPort = port;
        m_Protocol = new ProtocolToLua { QueueLimit = ReceiveQueueLimit };
        InitialProtocol();
        startConnectTimeout = ConnectTimeoutSeconds;

        Connector? connector = null;
        connector = new Connector(
            ip,
            port,
            state => { lock (m_PendingStates) m_PendingStates.Enqueue(state); },
            (id, data) => { if (m_Connector == connector) OnReceiveData(id, data); },
            StopConnectCallback);
        connector.network = this;
        m_Connector = connector;
        return connector;
    }

    /// <summary>Ends the attempt; queued bodies are lost.</summary>
    public void StopNetWork(eNetError err = eNetError.NE_None, string txt = "")
    {
        lock (gate)
        {
            m_Protocol?.Drop();
            m_Protocol = null;
            var connector = m_Connector;
            if (connector == null) return;
            connector.StopConnect(err, txt);
            m_LastNetError = connector.LastNetError;
            m_Connector = null;
        }
    }

    /// <summary>
    /// The pump, main thread, once per frame: state changes, bodies within the pump budget,
    /// connect time-out, stop notice. Bodies left by the budget wait for the next pumps, and the
    /// stop notice of a stopped attempt waits behind them. A failing state callback ends the
    /// pump; what is left waits for the next one.
    /// </summary>
    public void Update(float deltaTime)
    {
        while (TryTakeState(out var state)) OnStateChange(state);

        ProtocolToLua? protocol;
        lock (gate) protocol = m_Protocol;
        bool left = false;
        int handed = 0;
        long start = PumpClock();
        if (protocol != null) left = protocol.ProcessMsg(PumpClock, PumpBudgetTicks, out handed);
        LastPumpBodies = handed;
        LastPumpTicks = PumpClock() - start;

        bool stopped;
        lock (gate)
        {
            if (m_Connector is { CurNetState: eNetState.Connecting })
            {
                startConnectTimeout -= deltaTime;
                if (startConnectTimeout <= 0f) StopNetWork(eNetError.NE_TimeOut, "");
            }
            stopped = m_Connector is null or { CurNetState: eNetState.None };
        }

        // The scripts hear of the stop after the bodies that came before it.
        if (left && stopped && ReferenceEquals(protocol, m_Protocol)) return;
        if (Interlocked.Exchange(ref doStopConnectCallback, 0) != 0) StopConnectCallback();
    }

    private bool TryTakeState(out eNetState state)
    {
        lock (m_PendingStates) return m_PendingStates.TryDequeue(out state);
    }

    /// <summary>Sends a message the scripts encoded; dropped silently unless working.</summary>
    public void SendRPC(string method, byte[] msg)
    {
        var connector = m_Connector;
        if (connector == null) return;
        var envelope = new Server_Request { Method = method, SerializedRequest = ByteString.CopyFrom(msg) };
        connector.SendToServer(envelope.ToByteArray());
    }

    /// <summary>
    /// Sends a native message under its full type name; dropped silently unless working, except
    /// that while an attempt is connecting or has broken (not stopped by hand, not never started)
    /// <see cref="KeepWhileDown"/> may keep it for later.
    /// </summary>
    public void SendRPC_Native(IMessage msg)
    {
        if (m_Connector is { CurNetState: not eNetState.Working } && KeepWhileDown(msg)) return;
        var connector = m_Connector;
        if (connector == null) return;
        var envelope = new Server_Request { Method = msg.Descriptor.FullName, SerializedRequest = msg.ToByteString() };
        connector.SendToServer(envelope.ToByteArray());
    }

    /// <summary>Takes a native message the connection cannot send now, to send it later; false drops it.</summary>
    protected virtual bool KeepWhileDown(IMessage msg) => false;

    public void RegisterMsg(string msgType, ProtocolHandler h) => m_Protocol?.RegisterMsg(msgType, h);

    public void RegisterAllinOneMsgToLua(ProtocolHandlerToLua h) => m_Protocol?.RegisterAllinOneMsgToLua(h);

    /// <summary>Default time the pump may spend on bodies per frame.</summary>
    internal static readonly TimeSpan DefaultPumpBudget = TimeSpan.FromMilliseconds(4);

    /// <summary>What the pump reads against its budget: Stopwatch ticks, unless a test counts work instead.</summary>
    internal Func<long> PumpClock { get; set; } = Stopwatch.GetTimestamp;

    /// <summary>Units of <see cref="PumpClock"/> the pump may spend on bodies per frame; at least one body goes.</summary>
    internal long PumpBudgetTicks { get; set; } = (long)(DefaultPumpBudget.TotalSeconds * Stopwatch.Frequency);

    /// <summary>Byte limit of the bodies waiting for the pump, given to every new dispatcher.</summary>
    internal long ReceiveQueueLimit { get; set; } = ProtocolToLua.DefaultQueueLimit;

    /// <summary>Bodies the last pump handed out, and the units of <see cref="PumpClock"/> it spent on them.</summary>
    internal int LastPumpBodies { get; private set; }

    internal long LastPumpTicks { get; private set; }

    /// <summary>The dispatcher of the current attempt; for tests.</summary>
    internal ProtocolToLua? CurrentProtocol => m_Protocol;

    /// <summary>The connector of the current attempt; for tests.</summary>
    internal Connector? CurrentConnector => m_Connector;
}
