using Game;
using Server_Request = PbGame.Server_Request;

namespace ZunNet;

/// <summary>
/// The dispatcher of one connection attempt: raw bodies queued on socket threads, handed out on
/// the main thread either to a native handler (during a fight with fight data) or, unchanged,
/// to the script handler. The waiting bodies have a byte limit and each pump a budget, so a
/// flooding peer can neither fill the memory nor hold up the frame.
/// </summary>
public sealed partial class ProtocolToLua : Protocol
{
    /// <summary>Bytes a queued body costs beyond its length: the array's header and its queue slot.</summary>
    internal const int BodyOverhead = 48;

    /// <summary>Default byte limit of the bodies waiting for the main thread.</summary>
    internal const long DefaultQueueLimit = 8L << 20;

    private new ProtocolHandlerToLua? mAllinOneHandlers;
    private Queue<ProtocolMsgToLua> ProtocolMsgs = new();

    // Taken from ProtocolMsgs in one go by the main thread, so the socket thread and the pump
    // meet on the lock once per batch rather than once per body.
    private Queue<ProtocolMsgToLua> taken = new();
    private readonly object queueLock = new();
    private int incoming;
    private bool hasDoProtocol;
    private volatile bool dropped;

    // Bytes of the bodies in both queues, with their overhead; added on the socket thread,
    // released on the main thread.
    private long queuedBytes;
    private long queuedPeak;

    public void RegisterAllinOneMsgToLua(ProtocolHandlerToLua h) => mAllinOneHandlers = h;

    /// <summary>Byte limit of the waiting bodies; set before the connection starts.</summary>
    internal long QueueLimit { get; set; } = DefaultQueueLimit;

    /// <summary>Bytes of the bodies waiting now, overhead included.</summary>
    internal long QueuedBytes => Interlocked.Read(ref queuedBytes);

    /// <summary>The most bytes that ever waited at once.</summary>
    internal long QueuedPeak => Interlocked.Read(ref queuedPeak);

    /// <summary>Queues a body. Socket thread; the running number is not used.</summary>
    public override void ReceiveProtocol(uint buffId, byte[] data) => TryReceive(data);

    /// <summary>
    /// Queues a body, unless the waiting bodies would pass the byte limit: then the waiting bodies
    /// not yet taken by the pump are discarded and false is given, and the caller stops the peer.
    /// Socket thread.
    /// </summary>
    internal bool TryReceive(byte[] data)
    {
        // Nothing would ever take it.
        if (mAllinOneHandlers == null && mProtocolHandlers.Count == 0) return true;
        long cost = data.Length + BodyOverhead;
        lock (queueLock)
        {
            if (dropped) return true;
            long now = Interlocked.Read(ref queuedBytes) + cost;
            if (now > QueueLimit)
            {
                DiscardIncoming();
                return false;
            }
            ProtocolMsgs.Enqueue(new ProtocolMsgToLua(data));
            Interlocked.Add(ref queuedBytes, cost);
            if (now > Interlocked.Read(ref queuedPeak)) Interlocked.Exchange(ref queuedPeak, now);
            Volatile.Write(ref incoming, ProtocolMsgs.Count);
        }
        return true;
    }

    /// <summary>Dispatches every queued body, including those arriving meanwhile. Main thread.</summary>
    public override void ProcessMsg() => ProcessMsg(static () => 0, long.MaxValue, out _);

    /// <summary>
    /// Dispatches queued bodies in arrival order until the queue is empty or <paramref name="budget"/>
    /// units of <paramref name="clock"/> have passed; at least one body when any waits. A body that
    /// a handler fails on is logged and costs only itself. True when bodies are left. Main thread.
    /// </summary>
    internal bool ProcessMsg(Func<long> clock, long budget, out int handed)
    {
        handed = 0;
        long start = clock();
        while (!dropped)
        {
            if (!TryTake(out var entry)) return false;
            Interlocked.Add(ref queuedBytes, -(entry.data.Length + BodyOverhead));
            Dispatch(entry.data);
            handed++;
            if (clock() - start >= budget) return !dropped && HasWaiting;
        }
        return false;
    }

    /// <summary>Bodies still queued; for tests and diagnostics. Main thread.</summary>
    public int QueuedCount
    {
        get { lock (queueLock) return ProtocolMsgs.Count + taken.Count; }
    }

    private bool HasWaiting => taken.Count > 0 || Volatile.Read(ref incoming) > 0;

    /// <summary>The connection let go of this dispatcher: what is still queued is lost.</summary>
    internal void Drop()
    {
        dropped = true;
        // Only the incoming side: the main thread may be dispatching from the taken one.
        lock (queueLock) DiscardIncoming();
    }

    // Under the queue lock.
    private void DiscardIncoming()
    {
        long released = 0;
        foreach (var entry in ProtocolMsgs) released += entry.data.Length + BodyOverhead;
        ProtocolMsgs.Clear();
        Interlocked.Add(ref queuedBytes, -released);
        Volatile.Write(ref incoming, 0);
    }

    // Main thread. Bodies taken earlier (left by the budget) go first, in arrival order.
    private bool TryTake(out ProtocolMsgToLua entry)
    {
        if (taken.Count == 0)
        {
            // An empty queue is seen without the lock, so a pump never holds up the socket thread.
            if (Volatile.Read(ref incoming) == 0)
            {
                entry = default;
                return false;
            }
            lock (queueLock)
            {
                (ProtocolMsgs, taken) = (taken, ProtocolMsgs);
                Volatile.Write(ref incoming, 0);
            }
        }
        return taken.TryDequeue(out entry);
    }

    private void Dispatch(byte[] data)
    {
        hasDoProtocol = false;
        if (mProtocolHandlers.Count > 0) DispatchNative(data);
        else if (mAllinOneHandlers != null) CheckKnown(data);
        if (mAllinOneHandlers == null || hasDoProtocol) return;
        try
        {
            mAllinOneHandlers(data);
        }
        catch (Exception ex)
        {
            // The scripts failed on this body; the next one is dispatched as usual.
            if (scriptFailures.Take()) NetTool.LogError("MsgToLua Failed:" + ex.Message);
        }
    }

    private void DispatchNative(byte[] data)
    {
        Server_Request request;
        try
        {
            request = Server_Request.Parser.ParseFrom(data);
        }
        catch (Exception ex)
        {
            ParseFailed(ex);
            return;
        }
        var method = request.Method;
        // A name the schema does not know is a look-up, not a failure: the scripts get the body.
        if (MessageRegistry.Find(method) is not { } type)
        {
            Unknown(method);
            return;
        }
        try
        {
            var msg = type.Parser.ParseFrom(request.SerializedRequest);
            if (mProtocolHandlers.TryGetValue(method, out var handler))
            {
                // Outside a fight a registered type is dropped: neither handler nor scripts see it.
                if (FightGate.IsOpen) handler(method, msg);
                hasDoProtocol = true;
            }
        }
        catch (Exception ex)
        {
            ParseFailed(ex);
            hasDoProtocol = false;
        }
    }

    private void ParseFailed(Exception ex)
    {
        if (parseFailures.Take()) NetTool.LogError("ProtoBuf Deserialize pb_game.Server_Request Failed:" + ex);
    }
}
