using System.Net.Sockets;

namespace Servers;

/// <summary>
/// The login and game servers of local play, in the process: the login server at the port of the
/// sample server list, handing clients to the game server.
/// </summary>
public sealed class LocalServers : IDisposable
{
    /// <summary>The login port of the sample server list.</summary>
    public const int SampleLoginPort = 47001;

    private LocalServers(GameServer game, LoginServer login)
    {
        Game = game;
        Login = login;
    }

    public GameServer Game { get; }
    public LoginServer Login { get; }

    /// <summary>Starts both on loopback; the game server at an OS-chosen port unless one is given. Throws <see cref="SocketException"/> when a port is taken.</summary>
    public static LocalServers Start(int loginPort = SampleLoginPort, int gamePort = 0)
    {
        var game = new GameServer(gamePort);
        try
        {
            return new LocalServers(game, new LoginServer(game.Address, loginPort));
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Login.Dispose();
        Game.Dispose();
    }
}
