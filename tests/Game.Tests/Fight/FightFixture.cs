using Engine;
using Game.Tests.Startup;
using Google.Protobuf;
using PbGame;
using Servers;

namespace Game.Tests.Fights;

/// <summary>
/// A headless fight on the built sample pack: the program started from its first scene (logged in
/// to the loopback servers unless offline), the sample scripts' fight module loaded, the tables
/// read, then the fight scene loaded and set up from a record. Frames step with the host's fixed
/// delta (1/60 s); <see cref="Server"/> shows what the loopback game server received.
/// </summary>
public sealed class FightFixture : IDisposable
{
    public const ulong OfflineGuid = 1001;
    public const float Delta = 1f / 60f;

    public FightFixture(bool online = true, long seed = 29)
    {
        Online = online;
        Play = new SamplePlay(autoLogin: online);
        Play.StepUntilMenu();
        if (online)
        {
            Play.StepUntilLoginEnds();
            Assert.Equal("online", Play.LoginState);
        }
        Fight.Seed = seed;
        Assert.Equal(true, Play.Lua("require('FightPlay') ~= nil and NativeCallLua ~= nil"));
        Assert.True(Config.LoadAllConfig(), "the sample tables load");
    }

    public SamplePlay Play { get; }

    public bool Online { get; }

    /// <summary>The local player: the loopback account when online, the sample player offline.</summary>
    public ulong Guid => Online ? GameServer.AccountGuid : OfflineGuid;

    public GameServer Server => Play.Servers.Game;

    public ConfigManager Config => ConfigManager.Instance!;

    public Fight Fight => Fight.Instance ?? throw new InvalidOperationException("no fight object");

    /// <summary>The record the sample scripts build for a new single fight of that main level.</summary>
    public PbGame.Fight ScriptRecord(int levelId = 1)
    {
        var env = Play.Env!;
        using var f = env.LoadString($"return require('pb').encode('pb_game.Fight', require('FightPlay').Record({levelId}, {Guid}, 'Hero'))");
        var bytes = f.ToDelegate<Func<byte[]>>()();
        return PbGame.Fight.Parser.ParseFrom(bytes);
    }

    /// <summary>
    /// Loads the fight scene as the scripts do (the start-up camera off, the body sprite table made
    /// for the sample's bodies, the story NPCs' included); its fight object is there after one frame.
    /// </summary>
    public Fight LoadScene()
    {
        SceneManager.LoadScene("Fight");
        GameMain.Instance.Transform.Find("Main Camera")!.GameObject.SetActive(false);
        Step();
        RoleSpriteManager.Instance!.InitLoad(229);
        return Fight;
    }

    /// <summary>Loads the fight scene and sets the fight up from the record for the local player.</summary>
    public Fight Start(PbGame.Fight? record = null, ulong? heroGuid = null)
    {
        var fight = LoadScene();
        fight.Init(heroGuid ?? Guid, (record ?? ScriptRecord()).ToByteArray());
        return fight;
    }

    public void Step(int frames = 1) => Play.Step(frames);

    /// <summary>Steps whole seconds of fight time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Delta));

    /// <summary>Steps until the game server holds <paramref name="count"/> messages of that type (bounded).</summary>
    public List<T> StepUntilReceived<T>(int count) where T : IMessage<T>, new()
    {
        Play.StepUntil(() => Server.Received<T>().Count >= count, maxFrames: 600);
        return Server.Received<T>();
    }

    /// <summary>A main level of the sample table copied under a new id (tests change the copy).</summary>
    public CfgNewLevels AddLevel(int id, int from = 1)
    {
        var level = Config.cfgLevelsMain.GetCfg(from)!.Clone();
        level.Id = id;
        Config.cfgLevelsMain.cfgDic[id] = level;
        return level;
    }

    /// <summary>A copy of main level 1 under <paramref name="id"/> whose one wave array spawns no enemies.</summary>
    public CfgNewLevels AddQuietLevel(int id)
    {
        var level = AddLevel(id);
        var arr = level.TimeWaveArrs[0];
        var quiet = arr.Arr[0].Clone();
        quiet.Time = 100000;
        quiet.ScreenEnemyNum = 0;
        arr.Arr.Clear();
        arr.Arr.Add(quiet);
        while (level.TimeWaveArrs.Count > 1) level.TimeWaveArrs.RemoveAt(1);
        return level;
    }

    public void Dispose()
    {
        Fight.Seed = null;
        Connection_GS.Instance.ClearKeptReports();
        Play.Dispose();
    }
}
