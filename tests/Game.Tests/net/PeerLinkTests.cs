/*
 * Checks how a NetServer passes an accepted socket to the peer link, and which address the peer
 * listener binds to. The fixture ties one listener to one Connection_GG_Client; tests start the
 * listener, dial it with plain TcpClients and pump the link until it has adopted a peer. The link
 * holds one peer at a time, so a further socket is closed until the current one is released. The
 * remaining tests cover stopping, a port already in use, and the stored setting for the listen
 * address.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using ZunNet;

namespace Game.Tests.Net;

[Collection(NetCollection.Name)]
public sealed class PeerLinkTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly Connection_GG_Client link = new();
    private readonly NetServer listener;

    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number is known only after StartServer.
    /// </summary>
    public PeerLinkTests() => listener = new NetServer(0, IPAddress.Loopback, link);

    /// <summary>
    /// The listener stops first so that no new peer can be adopted while the link is being stopped.
    /// StopServer must accept a listener that was never started or is already stopped, as some
    /// tests leave it so.
    /// </summary>
    public void Dispose()
    {
        listener.StopServer();
        link.StopNetWork();
        log.Dispose();
    }

    /// <summary>
    /// Valid only while listening, because Listener is null after StopServer; a test that needs the
    /// number later copies it first.
    /// </summary>
    private int Port => ((IPEndPoint)listener.Listener!.LocalEndpoint).Port;

    private static async Task<TcpClient> DialAsync(int port)
    {
        var c = new TcpClient(AddressFamily.InterNetwork);
        await c.ConnectAsync(IPAddress.Loopback, port).WaitAsync(TimeSpan.FromSeconds(5));
        return c;
    }

    /// <summary>
    /// A read of 0 bytes is an orderly close and an IOException a reset; both count as closed. Five
    /// seconds of silence means the socket is still open and gives false.
    /// </summary>
    private static async Task<bool> ClosedByOtherSideAsync(TcpClient c)
    {
        var buf = new byte[16];
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            return await c.GetStream().ReadAsync(buf, cts.Token) == 0;
        }
        catch (IOException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    [Fact]
    public async Task ASecondPeerIsClosedWhileOneIsAdopted()
    {
        listener.StartServer();
        Assert.Contains("ZunNet - NetServer listening on 127.0.0.1:" + Port, log.Messages(LogLevel.Info));

        using var first = await DialAsync(Port);
        // Adoption is awaited before the second dial, otherwise it would be open which of the two
        // peers gets the link.
        Pump.Until(() => link.IsWorking, link);
        using var second = await DialAsync(Port);
        Assert.True(await ClosedByOtherSideAsync(second));
        Assert.True(link.IsWorking);

        link.CloseConnect();
        link.Update(0f);
        Assert.True(await ClosedByOtherSideAsync(first));
        using var third = await DialAsync(Port);
        Pump.Until(() => link.IsWorking, link);
        link.Update(0f);
        // The link's port equals the third client's local port, which proves that it took over the
        // new socket.
        Assert.Equal(((IPEndPoint)third.Client.LocalEndPoint!).Port, link.Port);
        // "GG连接中..." is in the filter but not in the expected list, so logging it on the accepting
        // side would fail here.
        Assert.Equal(["GG连接成功", "断开GG连接", "GG连接成功"], log.InfoAmong("断开GG连接", "GG连接中...", "GG连接成功"));
    }

    [Fact]
    public async Task TheListenerStopsAcceptingWhenStopped()
    {
        listener.StartServer();
        int port = Port;
        listener.StopServer();
        Assert.Null(listener.Listener);
        await Assert.ThrowsAnyAsync<SocketException>(() => DialAsync(port));
    }

    [Fact]
    public void ATakenPortIsReportedAndNothingListens()
    {
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            var second = new NetServer(((IPEndPoint)taken.LocalEndpoint).Port, IPAddress.Loopback, link);
            second.StartServer();
            Assert.Null(second.Listener);
            Assert.True(log.Has(LogLevel.Warning, "ZunNet - StartServer Exception Failed: "));
        }
        finally
        {
            taken.Stop();
        }
    }

    [Fact]
    public void ThePeerServerDoesNotListenBeforeStart()
    {
        var server = Connection_GG_Server.Instance;
        Assert.NotNull(server.netServer);
        Assert.Null(server.netServer!.Listener);
    }

    [Theory]
    [InlineData(null, "127.0.0.1")]
    [InlineData("0.0.0.0", "0.0.0.0")]
    [InlineData("::1", "::1")]
    [InlineData("not an address", "127.0.0.1")]
    public void ThePeerListenerBindsToLoopbackUnlessASettingNamesAnotherAddress(string? setting, string expected)
    {
        using var dirs = new TempAppFolders();
        StoredSettings.Unload();
        try
        {
            if (setting != null) StoredSettings.SetString(Connection_GG_Server.ListenAddressKey, setting);
            Assert.Equal(IPAddress.Parse(expected), Connection_GG_Server.ListenAddress());
        }
        finally
        {
            // Runs before the temporary folders are disposed, since their using scope outlasts the
            // try block.
            StoredSettings.Unload();
        }
    }
}
