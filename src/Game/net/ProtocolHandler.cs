using Google.Protobuf;

namespace ZunNet;

/// <summary>A native handler: the full type name and the parsed carried message. Main thread.</summary>
public delegate void ProtocolHandler(string msgType, IMessage msg);

/// <summary>A script handler: the bytes of one whole packet body. Main thread.</summary>
public delegate void ProtocolHandlerToLua(byte[] data);

/// <summary>An entry of the typed queue.</summary>
public readonly record struct ProtocolMsg(string method, IMessage msg);

/// <summary>An entry of the raw queue.</summary>
public readonly record struct ProtocolMsgToLua(byte[] data);
