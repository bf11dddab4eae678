using System.Net;
using System.Net.Sockets;
using ZunNet;

namespace Game;

public partial class NetWork
{
    /// <summary>
    /// Probes a working socket with a zero-byte non-blocking send and logs what it found.
    /// Changes no state.
    /// </summary>
    public void CheckConnected()
    {
        var connector = m_Connector;
        if (connector is not { CurNetState: eNetState.Working } || connector.Client?.Client is not { } socket) return;
        bool blocking = socket.Blocking;
        try
        {
            socket.Blocking = false;
            socket.Send([], 0, 0, SocketFlags.None);
        }
        catch (SocketException e)
        {
            // The portable would-block code, whatever the platform's native number is.
            if (e.SocketErrorCode == SocketError.WouldBlock) Logger.Log("Still Connected, but the Send would block");
            else Logger.Log("Disconnected: error code" + e.ErrorCode);
        }
        finally
        {
            socket.Blocking = blocking;
        }
    }

    /// <summary>The socket's local address (no port) while working, else "".</summary>
    public string GetLocalAddr()
    {
        var connector = m_Connector;
        if (connector is not { CurNetState: eNetState.Working }) return "";
        try
        {
            return connector.Client?.Client.LocalEndPoint is IPEndPoint local ? local.Address.ToString() : "";
        }
        catch (ObjectDisposedException)
        {
            return "";
        }
    }
}
