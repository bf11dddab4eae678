namespace ZunNet;

public static class NetDefine
{
    /// <summary>Bytes of the packet head: running number, then body length.</summary>
    public const int HEAD_LENGTH = 8;

    public const int OPCODE_LENGTH = 0;

    /// <summary>Exclusive upper bound of a body length; also the receive buffer and socket buffer size.</summary>
    public const int BUFFER_LENGTH = 1048576;
}
