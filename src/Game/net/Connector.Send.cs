using System.Buffers.Binary;
using System.Net.Sockets;
using static ZunNet.NetDefine;

namespace ZunNet;

public sealed partial class Connector
{
    // Frames waiting to be written are packed into one reusable buffer, up to this many bytes
    // per write (a single larger frame goes alone).
    private const int BatchBytes = 64 * 1024;

    private uint m_sendBuffId;
    private readonly Queue<byte[]> m_sendBytesQueue = new();
    private bool isSending;
    private byte[] sendBuffer = new byte[BatchBytes];
    private int sendCount;
    private int sendOffset;

    // A framed batch waits for its write to be issued; more frames may still join it.
    private bool writeScheduled;

    /// <summary>
    /// Frames and writes one payload, or queues it behind the write in flight. Dropped silently
    /// unless working. Main thread.
    /// </summary>
    /// <remarks>
    /// The write itself is issued from the thread pool, so the caller never waits on the socket,
    /// and payloads submitted before it begins join the same write.
    /// </remarks>
    public void SendToServer(byte[] byData)
    {
        Link? current;
        lock (gate)
        {
            current = link;
            if (current == null || m_CurNetState != eNetState.Working) return;
            if (isSending)
            {
                if (writeScheduled && m_sendBytesQueue.Count == 0 && TryAppendFrame(byData)) return;
                m_sendBytesQueue.Enqueue(byData);
                return;
            }
            m_sendBytesQueue.Enqueue(byData);
            if (!FrameQueued()) return;
            writeScheduled = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(current.WriteJob, preferLocal: false);
    }

    // Pool thread: seals the batch and issues the write.
    private void RunScheduledWrite(Link current)
    {
        lock (gate)
        {
            if (link != current) return;
            writeScheduled = false;
        }
        WriteLoop(current);
    }

    /// <summary>The running number the next frame takes. For tests of the wrap.</summary>
    internal uint NextSendBuffId
    {
        get { lock (gate) return m_sendBuffId; }
        set { lock (gate) m_sendBuffId = value; }
    }

    // Under the lock, with no write in flight. Frames queued payloads in submission order into
    // the send buffer and sets the write flag; false when nothing is to be written. A payload of
    // a bad length stops the connection when its turn comes, after the frames before it left.
    private bool FrameQueued()
    {
        int total = 0;
        while (m_sendBytesQueue.TryPeek(out var payload))
        {
            int length = payload.Length;
            if (length == 0 || length >= BUFFER_LENGTH)
            {
                if (total > 0) break;
                m_sendBytesQueue.Dequeue();
                Stop(eNetError.NE_WriteBufferOverflow, "BuffSize=" + length, force: false);
                return false;
            }
            int frame = HEAD_LENGTH + length;
            if (total > 0 && total + frame > BatchBytes) break;
            if (sendBuffer.Length < total + frame) Array.Resize(ref sendBuffer, total + frame);

            WriteFrame(total, payload);
            total += frame;
            m_sendBytesQueue.Dequeue();
        }
        if (total == 0) return false;
        sendCount = total;
        sendOffset = 0;
        isSending = true;
        return true;
    }

    // Under the lock, while the scheduled write has not begun: a valid payload that fits joins it.
    private bool TryAppendFrame(byte[] payload)
    {
        int length = payload.Length;
        if (length == 0 || length >= BUFFER_LENGTH || sendCount + HEAD_LENGTH + length > BatchBytes) return false;
        WriteFrame(sendCount, payload);
        sendCount += HEAD_LENGTH + length;
        return true;
    }

    // Under the lock: head and payload at the offset, taking the next running number.
    private void WriteFrame(int offset, byte[] payload)
    {
        if (m_sendBuffId == uint.MaxValue) m_sendBuffId = 1;
        var span = sendBuffer.AsSpan(offset);
        BinaryPrimitives.WriteUInt32LittleEndian(span, m_sendBuffId);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], payload.Length);
        payload.CopyTo(span[HEAD_LENGTH..]);
        m_sendBuffId++;
    }

    private void WriteLoop(Link current)
    {
        while (true)
        {
            bool pending;
            try
            {
                current.Send.SetBuffer(sendBuffer, sendOffset, sendCount - sendOffset);
                pending = current.Socket.SendAsync(current.Send);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                lock (gate)
                {
                    if (link != current) return;
                    NetTool.LogWarning("SendToServer Exception:" + ex);
                    Stop(eNetError.NE_WriteBufferError, "", force: false);
                }
                return;
            }
            if (pending) return;
            if (!HandleSent(current)) return;
        }
    }

    private void OnSendCompleted(object? sender, SocketAsyncEventArgs e)
    {
        var current = (Link)e.UserToken!;
        if (HandleSent(current)) WriteLoop(current);
    }

    // True when another write is to begin.
    private bool HandleSent(Link current)
    {
        var e = current.Send;
        lock (gate)
        {
            if (link != current) return false;
            if (e.SocketError != SocketError.Success)
            {
                NetTool.LogWarning("SendToServerCallBack Exception:" + Describe(e.SocketError));
                Stop(eNetError.NE_WriteBufferError, "", force: false);
                return false;
            }
            sendOffset += e.BytesTransferred;
            if (sendOffset < sendCount) return true;
            isSending = false;
            return FrameQueued();
        }
    }
}
