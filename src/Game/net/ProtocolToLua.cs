using Game;
using Server_Request = PbGame.Server_Request;

namespace ZunNet;

/// <summary>
/// The dispatcher of one connection attempt: raw bodies queued on socket threads, handed out on
/// the main thread either to a native handler (during a fight with fight data) or, unchanged,
/// to the script handler.
/// </summary>
public sealed class ProtocolToLua : Protocol
{
    private new ProtocolHandlerToLua? mAllinOneHandlers;
    private Queue<ProtocolMsgToLua> ProtocolMsgs = new();

    // Taken from ProtocolMsgs in one go by the main thread, so the socket thread and the pump
    // meet on the lock once per batch rather than once per body.
    private Queue<ProtocolMsgToLua> taken = new();
    private readonly object queueLock = new();
    private int incoming;
    private bool hasDoProtocol;
    private volatile bool dropped;

    public void RegisterAllinOneMsgToLua(ProtocolHandlerToLua h) => mAllinOneHandlers = h;

    /// <summary>Queues a body. Socket thread; the running number is not used.</summary>
    public override void ReceiveProtocol(uint buffId, byte[] data)
    {
        // Nothing would ever take it.
        if (mAllinOneHandlers == null && mProtocolHandlers.Count == 0) return;
        lock (queueLock)
        {
            ProtocolMsgs.Enqueue(new ProtocolMsgToLua(data));
            Volatile.Write(ref incoming, ProtocolMsgs.Count);
        }
    }

    /// <summary>
    /// Dispatches every queued body, including those arriving meanwhile. A failing script
    /// handler ends the call; the rest wait for the next one. Main thread.
    /// </summary>
    public override void ProcessMsg()
    {
        while (!dropped)
        {
            if (!TryTake(out var entry)) return;
            hasDoProtocol = false;
            if (mProtocolHandlers.Count > 0) DispatchNative(entry.data);
            if (mAllinOneHandlers != null && !hasDoProtocol) mAllinOneHandlers(entry.data);
        }
    }

    /// <summary>Bodies still queued; for tests and diagnostics. Main thread.</summary>
    public int QueuedCount
    {
        get { lock (queueLock) return ProtocolMsgs.Count + taken.Count; }
    }

    /// <summary>The connection let go of this dispatcher: what is still queued is lost.</summary>
    internal void Drop()
    {
        dropped = true;
        // Only the incoming side: the main thread may be dispatching from the taken one.
        lock (queueLock)
        {
            ProtocolMsgs.Clear();
            Volatile.Write(ref incoming, 0);
        }
    }

    // Main thread. Bodies taken earlier (left by a failing handler) go first, in arrival order.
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

    private void DispatchNative(byte[] data)
    {
        try
        {
            var request = Server_Request.Parser.ParseFrom(data);
            var msg = MessageRegistry.Parse(request.Method, request.SerializedRequest);
            if (mProtocolHandlers.TryGetValue(request.Method, out var handler))
            {
                // Outside a fight a registered type is dropped: neither handler nor scripts see it.
                if (FightGate.IsOpen) handler(request.Method, msg);
                hasDoProtocol = true;
            }
        }
        catch (Exception ex)
        {
            NetTool.LogError("ProtoBuf Deserialize pb_game.Server_Request Failed:" + ex);
            hasDoProtocol = false;
        }
    }
}
