using Google.Protobuf;
using ZunNet;

namespace Game;

/// <summary>The login-server connection: every received body goes to the scripts.</summary>
public sealed class Connection_LS : NetWork
{
    private static readonly Lazy<Connection_LS> instance = new(() => new Connection_LS());

    internal Connection_LS()
    {
    }

    public static Connection_LS Instance => instance.Value;

    /// <summary>The scripts' "MsgToLua"; set by the Lua bridge.</summary>
    public Action<byte[]>? LuaMsgToLua { get; set; }

    public void MsgToLua(byte[] data) => LuaMsgToLua?.Invoke(data);

    /// <summary>Kept for the scripts; has no effect.</summary>
    public void CloseConnect(string method, IMessage? o)
    {
    }

    protected override void InitialProtocol() => RegisterAllinOneMsgToLua(MsgToLua);

    protected override void OnStateChange(eNetState netState)
    {
        switch (netState)
        {
            case eNetState.None: Logger.Log("断开Login服务器"); break;
            case eNetState.Connecting: Logger.Log("Login服务器连接中..."); break;
            case eNetState.Working: Logger.Log("连接Login服务器成功"); break;
        }
    }
}
