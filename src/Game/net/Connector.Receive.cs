/*
 * Turns the byte stream of the running socket back into packets. ReceiveLoop issues reads on the
 * session's reusable receive slot, HandleReceived checks each result, and Unframe cuts the bytes
 * into heads and bodies, handing complete bodies to OnReceiveData. A read that finishes later
 * re-enters through OnReceiveCompleted, which continues the same chain. The parse position lives
 * in fields, since a packet may span several reads. A session that is no longer the current link
 * ends its chain without reporting an error.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using static ZunNet.NetDefine;

namespace ZunNet;

public sealed partial class Connector
{
    // Read state, touched only by the one receive chain of the running socket.
    private readonly byte[] m_byHead;
    /// <summary>
    /// Bytes of the current head gathered so far; back to 0 as soon as the head is complete, so it
    /// stays 0 while a body is read.
    /// </summary>
    private int m_readHeadSize;
    private byte[] m_byReceiveBuf;
    private BufferInfo m_BufferInfo;
    private bool inBody;
    private byte[]? body;

    // One read is pending at any time. Each read takes whatever the socket holds (up to the
    // whole receive buffer) and unframes every packet in it; bodies are copied out once.
    private void ReceiveLoop(Link current)
    {
        while (true)
        {
            bool pending;
            try
            {
                // False means the read finished at once and Completed will not be raised, so the
                // result is handled here; looping rather than recursing keeps the stack flat when
                // many reads finish at once.
                pending = current.Socket.ReceiveAsync(current.Receive);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                lock (gate)
                {
                    if (link != current) return;
                    var (text, reason) = BeginFailure();
                    NetTool.LogWarning(text + ex);
                    Stop(reason, "", force: false);
                }
                return;
            }
            if (pending) return;
            if (!HandleReceived(current)) return;
        }
    }

    private void OnReceiveCompleted(object? sender, SocketAsyncEventArgs e)
    {
        var current = (Link)e.UserToken!;
        if (HandleReceived(current)) ReceiveLoop(current);
    }

    // True to keep reading.
    private bool HandleReceived(Link current)
    {
        var e = current.Receive;
        if (e.SocketError != SocketError.Success || e.BytesTransferred == 0)
        {
            // The session check and the stop share one lock, so a late completion of a replaced
            // socket cannot stop its successor.
            lock (gate)
            {
                if (link != current) return false;
                var reason = inBody ? eNetError.NE_PackDataError : eNetError.NE_HeadDataError;
                if (e.SocketError != SocketError.Success)
                {
                    NetTool.LogWarning((inBody ? "ReceivePackDataCallBack Exception1:" : "ReceiveHeadCallBack Exception:") + Describe(e.SocketError));
                }
                // A read of 0 bytes: the peer closed; inside a body, say how far it got.
                string text = inBody && e.SocketError == SocketError.Success
                    ? "BuffSize=" + m_BufferInfo.nBufferSize + " ReadSize=" + m_BufferInfo.nReadSize + " closed by peer"
                    : "";
                Stop(reason, text, force: false);
            }
            return false;
        }
        if (link != current) return false;
        return Unframe(current, e.Buffer!, e.BytesTransferred);
    }

    private bool Unframe(Link current, byte[] buffer, int count)
    {
        int pos = 0;
        while (pos < count)
        {
            if (!inBody)
            {
                // With a body size of 10, reads of 5 and 20 bytes go: 5 head bytes, then 3 more,
                // 10 of body, and the last 7 begin the next head.
                int take = Math.Min(HEAD_LENGTH - m_readHeadSize, count - pos);
                Buffer.BlockCopy(buffer, pos, m_byHead, m_readHeadSize, take);
                pos += take;
                m_readHeadSize += take;
                if (m_readHeadSize < HEAD_LENGTH) break;

                m_readHeadSize = 0;
                m_BufferInfo.nBufferId = BinaryPrimitives.ReadUInt32LittleEndian(m_byHead);
                m_BufferInfo.nBufferSize = BinaryPrimitives.ReadInt32LittleEndian(m_byHead.AsSpan(4));
                m_BufferInfo.nReadSize = 0;
                int size = m_BufferInfo.nBufferSize;
                // Checked before the allocation, because the size comes from the peer; zero and
                // negative sizes stop the connection too.
                if (size < 1 || size >= BUFFER_LENGTH)
                {
                    Stop(eNetError.NE_ReadBufferOverflow, "BuffSize=" + size, force: false);
                    return false;
                }
                body = new byte[size];
                inBody = true;
            }
            else
            {
                int take = Math.Min(m_BufferInfo.nBufferSize - m_BufferInfo.nReadSize, count - pos);
                Buffer.BlockCopy(buffer, pos, body!, m_BufferInfo.nReadSize, take);
                pos += take;
                m_BufferInfo.nReadSize += take;
                if (m_BufferInfo.nReadSize < m_BufferInfo.nBufferSize) break;

                // The state is reset before the handler runs, so the next byte is already taken as
                // a new head.
                var complete = body!;
                body = null;
                inBody = false;
                OnReceiveData?.Invoke(m_BufferInfo.nBufferId, complete);
                // The handler may have ended the session; the rest of the buffer is then dropped.
                if (link != current) return false;
            }
        }
        return true;
    }

    // Which read could not begin: the texts and reasons of the four stages.
    private (string Text, eNetError Reason) BeginFailure()
    {
        if (inBody)
        {
            // Zero here means the last read ended exactly with the head, so no body byte has
            // arrived yet.
            return m_BufferInfo.nReadSize == 0
                ? ("ReceiveHeadCallBack Exception3:", eNetError.NE_PackDataError)
                : ("ReceivePackDataCallBack Exception2:", eNetError.NE_PackDataError);
        }
        return m_readHeadSize == 0
            ? ("ReceiveHead Exception:", eNetError.NE_HeadDataError)
            : ("ReceiveHeadCallBack Exception2:", eNetError.NE_HeadDataError);
    }
}
