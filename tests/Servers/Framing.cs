using System.Buffers.Binary;
using Google.Protobuf;
using Server_Request = PbGame.Server_Request;

namespace Servers;

/// <summary>The packet format both sides speak: uint32 running number, int32 body length, body; little-endian.</summary>
public static class Framing
{
    public const int HeadLength = 8;

    public static byte[] Head(uint id, int length)
    {
        var head = new byte[HeadLength];
        BinaryPrimitives.WriteUInt32LittleEndian(head, id);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(4), length);
        return head;
    }

    public static byte[] Frame(uint id, ReadOnlySpan<byte> body)
    {
        var frame = new byte[HeadLength + body.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(frame, id);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), body.Length);
        body.CopyTo(frame.AsSpan(HeadLength));
        return frame;
    }

    /// <summary>The serialized envelope carrying <paramref name="msg"/> under its full type name.</summary>
    public static byte[] Envelope(IMessage msg) => Envelope(msg.Descriptor.FullName, msg.ToByteArray());

    public static byte[] Envelope(string method, byte[] payload) =>
        new Server_Request { Method = method, SerializedRequest = ByteString.CopyFrom(payload) }.ToByteArray();
}
