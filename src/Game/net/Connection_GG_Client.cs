using ZunNet;

namespace Game;

/// <summary>The direct peer link, made from a socket the peer listener accepted. Nothing handles what arrives.</summary>
public sealed class Connection_GG_Client : NetWork
{
    private static readonly Lazy<Connection_GG_Client> instance = new(() => new Connection_GG_Client());

    internal Connection_GG_Client()
    {
    }

    public static Connection_GG_Client Instance => instance.Value;

    public void CloseConnect() => StopNetWork(eNetError.NE_None, "");

    protected override void OnStateChange(eNetState netState)
    {
        switch (netState)
        {
            case eNetState.None: Logger.Log("断开GG连接"); break;
            case eNetState.Connecting: Logger.Log("GG连接中..."); break;
            case eNetState.Working: Logger.Log("GG连接成功"); break;
        }
    }
}
