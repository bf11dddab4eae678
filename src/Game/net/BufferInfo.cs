namespace ZunNet;

/// <summary>The head of the packet being read.</summary>
public struct BufferInfo
{
    /// <summary>The sender's running number.</summary>
    public uint nBufferId;

    /// <summary>Body length announced by the head.</summary>
    public int nBufferSize;

    /// <summary>Body bytes read so far.</summary>
    public int nReadSize;
}
