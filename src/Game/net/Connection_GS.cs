using Google.Protobuf;
using ZunNet;

namespace Game;

/// <summary>
/// The game-server connection: bodies go to the scripts, except the co-op messages that native
/// handlers take during a fight. Tells the scripts when it works and when it stopped.
/// </summary>
public sealed partial class Connection_GS : NetWork
{
    private static readonly Lazy<Connection_GS> instance = new(() => new Connection_GS());

    internal Connection_GS()
    {
    }

    public static Connection_GS Instance => instance.Value;

    /// <summary>The scripts' "ConnectCallback"; runs in the pump once the connection works.</summary>
    public Action? LuaConnectCallback { get; set; }

    /// <summary>The scripts' "StopConnectCallback"; runs in the pump after a stop.</summary>
    public Action? LuaStopConnectCallback { get; set; }

    /// <summary>The scripts' "MsgToLua"; set by the Lua bridge.</summary>
    public Action<byte[]>? LuaMsgToLua { get; set; }

    public void MsgToLua(byte[] data) => LuaMsgToLua?.Invoke(data);

    /// <summary>Kept for the scripts; has no effect.</summary>
    public void CloseConnect(string method, IMessage? o)
    {
    }

    protected override void InitialProtocol()
    {
        RegisterAllinOneMsgToLua(MsgToLua);
        MultiFight_InitialProtocol();
    }

    protected override void OnStateChange(eNetState netState)
    {
        switch (netState)
        {
            case eNetState.None:
                Logger.Log("断开Game服务器");
                break;
            case eNetState.Connecting:
                Logger.Log("Game服务器连接中...");
                break;
            case eNetState.Working:
                Logger.Log("连接Game服务器成功");
                // The scripts' login or reconnect goes first, so the server knows whose reports follow.
                try
                {
                    LuaConnectCallback?.Invoke();
                }
                finally
                {
                    SendKeptReports();
                }
                break;
        }
    }

    protected override void StopConnectCallback() => LuaStopConnectCallback?.Invoke();
}
