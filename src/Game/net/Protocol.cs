using Google.Protobuf;
using Game;
using Server_Request = PbGame.Server_Request;

namespace ZunNet;

/// <summary>
/// Registry of native handlers by full type name, with a typed queue that parses on the
/// receiving thread. The connections use <see cref="ProtocolToLua"/>.
/// </summary>
public class Protocol
{
    // Filled on the main thread right after creation, before any body can arrive; read only after.
    protected readonly Dictionary<string, ProtocolHandler> mProtocolHandlers = new(StringComparer.Ordinal);
    protected ProtocolHandler? mAllinOneHandlers;
    private readonly Queue<ProtocolMsg> ProtocolMsgs = new();

    /// <summary>Binds a handler to a full type name; a second registration replaces the first.</summary>
    public void RegisterMsg(string msgType, ProtocolHandler h) => mProtocolHandlers[msgType] = h;

    public void RegisterAllinOneMsg(ProtocolHandler h) => mAllinOneHandlers = h;

    /// <summary>Full type names with a native handler; for tests and diagnostics.</summary>
    internal IReadOnlyCollection<string> RegisteredNames => mProtocolHandlers.Keys;

    /// <summary>Parses the envelope and its message and queues them. Socket thread.</summary>
    public virtual void ReceiveProtocol(uint buffId, byte[] data)
    {
        Server_Request request;
        try
        {
            request = Server_Request.Parser.ParseFrom(data);
        }
        catch (Exception ex)
        {
            NetTool.LogError("ProtoBuf Deserialize pb_game.Server_Request Failed:" + ex);
            return;
        }
        if (!mProtocolHandlers.ContainsKey(request.Method) && mAllinOneHandlers == null)
        {
            NetTool.LogWarning("unknown protocol type:" + request.Method);
            return;
        }
        try
        {
            var msg = MessageRegistry.Parse(request.Method, request.SerializedRequest);
            lock (ProtocolMsgs) ProtocolMsgs.Enqueue(new ProtocolMsg(request.Method, msg));
        }
        catch (Exception ex)
        {
            NetTool.LogError("ProtoBuf Deserialize Failed: Type[" + request.Method + "]\n" + ex);
        }
    }

    /// <summary>Hands every queued message to its handler, then to the catch-all handler. Main thread.</summary>
    public virtual void ProcessMsg()
    {
        while (true)
        {
            ProtocolMsg entry;
            lock (ProtocolMsgs)
            {
                if (!ProtocolMsgs.TryDequeue(out entry)) return;
            }
            if (mProtocolHandlers.TryGetValue(entry.method, out var h)) h(entry.method, entry.msg);
            mAllinOneHandlers?.Invoke(entry.method, entry.msg);
        }
    }
}
