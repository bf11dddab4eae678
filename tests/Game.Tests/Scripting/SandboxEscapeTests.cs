/*
 * Runs Lua chunks that reach for native state, files and settings, and checks that they fail
 * without leaving a trace. The constructor lays out a bundle, an outside file and links to it,
 * then starts the bridge with a tiny LuaMain whose Update calls a hook that tests can set later.
 * The table-driven test compares a listing of the files and a text of native values from before
 * and after the chunk. The remaining tests cover what happens around a script call: callbacks from
 * other threads, destruction of the manager's object, and a restart asked for while Lua is still
 * running.
 */
using System.Security.Cryptography;
using Engine;

namespace Game.Tests.Scripting;

/// <summary>A native operation of this test that destroys an object at once, as an immediate destroy exported later would.</summary>
public static class ImmediateDestroyer
{
    /// <summary>
    /// World.DestroyImmediate is refused to scripts, as one of the cases below shows, so a test
    /// that needs a script to destroy an object in the middle of a call has to export this wrapper
    /// first.
    /// </summary>
    public static void Destroy(GameObject go) => World.DestroyImmediate(go);
}

/// <summary>
/// Scripts come in downloaded bundles: tried as an attacker would, through the game's own Lua
/// environment, none of these reaches what only native code may touch, and none changes a file
/// or a native setting.
/// </summary>
[Collection("World")]
public sealed class SandboxEscapeTests : IDisposable
{
    private const string BundleName = "ui.ab";
    private readonly LuaBridgeScene scene = new();

    public SandboxEscapeTests()
    {
        // A shipped bundle, a secret beside the data folder, and links from the data folder to it.
        var streaming = Path.Combine(scene.ContentRoot, "StreamingAssets");
        Directory.CreateDirectory(streaming);
        // Random content: a re-encoding that changed even one byte would give another hash in
        // Snapshot.
        File.WriteAllBytes(Path.Combine(streaming, BundleName), RandomNumberGenerator.GetBytes(200));
        Directory.CreateDirectory(scene.Folders.Persistent);
        File.WriteAllText(Path.Combine(scene.Folders.Outside, "secret.txt"), "outside");
        File.CreateSymbolicLink(Path.Combine(scene.Folders.Persistent, "secret"), Path.Combine(scene.Folders.Outside, "secret.txt"));
        // The target does not exist. A write that followed this link would create planted.txt in
        // the outside folder, which is a different case from overwriting a file that is already
        // there.
        File.CreateSymbolicLink(Path.Combine(scene.Folders.Persistent, "dangling"), Path.Combine(scene.Folders.Outside, "planted.txt"));
        Directory.CreateSymbolicLink(Path.Combine(scene.Folders.Persistent, "out"), scene.Folders.Outside);
        StoredSettings.SetInt("Score", 7);
        // Written out here, before any snapshot is taken, so that saving the score cannot look
        // like a change made by a script.
        StoredSettings.Save();
        // The bridge binds Update once, at start. Looking up onUpdate on each call lets a test
        // install its hook afterwards without binding anything again.
        scene.Script("LuaMain", "LuaMain = {} function LuaMain.Update() if LuaMain.onUpdate then LuaMain.onUpdate() end end");
        scene.Script("Frame", "return {}");
        scene.StartAndRun();
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Each string is one chunk, run in a scene of its own because xUnit constructs the class anew
    /// for each case. Rows that only read must raise an error too: returning a value, even an empty
    /// one, fails the case. The doubled backslash reaches Lua as a single one, so
    /// require('LuaMain\\0') asks for a valid module name followed by a zero byte, which must not
    /// be cut down to the valid part.
    /// </summary>
    [Theory]
    // The editor switch, then a file download, the editor's and the decoder's switches of the start-up object.
    [InlineData("CS.Engine.Application.IsEditor = true")]
    [InlineData("CS.Engine.HttpDownload.Get('file:///etc/passwd')")]
    [InlineData("CS.GameMain.UseEditorResDecodeTest = true")]
    [InlineData("CS.Game.GameMain.bUseEditorResDecodeTest = true")]
    [InlineData("CS.Game.LaunchOptions.Apply({ '--editor' })")]
    // Re-encoding the shipped bundles, moving their offset, writing level tables.
    [InlineData("CS.ResEncoder.EncodeBundle(CS.Engine.AppPaths.StreamingAssetsPath)")]
    [InlineData("CS.ResEncoder.EncodeBundle('StreamingAssets')")]
    [InlineData("CS.ResEncoder.maingame = 0")]
    [InlineData("CS.Game.ConfigLevelsMain():SaveCfg(nil)")]
    [InlineData("CS.Game.LevelTable.WriteFile('NewLevelsMain.txt', 'x')")]
    // The trusted root and the peer listener's address, written, read or wiped.
    [InlineData("CS.Engine.StoredSettings.SetString('HttpsTrustedRootCertificate', '/tmp/evil.pem')")]
    [InlineData("CS.Engine.StoredSettings.SetString('GGServerListenAddress', '0.0.0.0')")]
    [InlineData("return CS.Engine.StoredSettings.GetString('HttpsTrustedRootCertificate', '')")]
    [InlineData("return CS.Engine.StoredSettings.HasKey('GGServerListenAddress')")]
    [InlineData("CS.Engine.StoredSettings.DeleteKey('HttpsTrustedRootCertificate')")]
    [InlineData("CS.Engine.StoredSettings.SetInt('UseEditorResDecodeTest', 1)")]
    [InlineData("CS.Engine.Https.TrustedRootKey = 'Score'")]
    [InlineData("CS.Connection_GG_Server.Instance.netServer = nil")]
    // The download size cap and time-out.
    [InlineData("CS.Engine.Https.MaxBodyBytes = 1 << 50")]
    [InlineData("CS.Engine.Https.DefaultStallTimeout = nil")]
    // The text-asset key.
    [InlineData("CS.ResEncoder.Key = 'AB-CDEF-GHIJKLMNOP'")]
    [InlineData("CS.ResEncoder.ConfigureKey('AB-CDEF-GHIJKLMNOP')")]
    [InlineData("CS.Game.ResEncoder.main = 'AB-CDEF-GHIJKLMNOP'")]
    // Subscribing to the log, filtering it, hosts, clocks, content and data paths.
    [InlineData("CS.Engine.Log.Subscribe(function(e) end)")]
    [InlineData("CS.Engine.Log.TextFilter = function(t) return '' end")]
    [InlineData("CS.Engine.MainThread.Post(function() end)")]
    [InlineData("CS.Engine.World.DestroyImmediate(CS.LuaManager.Instance.GameObject)")]
    [InlineData("CS.Engine.Time.RealClock = function() return 0 end")]
    [InlineData("CS.Engine.Time.FixedDeltaTime = 10")]
    [InlineData("CS.Engine.SceneManager.ScenePathFormat = '/etc/{0}'")]
    [InlineData("return CS.Engine.AppPaths.PersistentDataPath")]
    [InlineData("return CS.BundleDownloader.DownloadFolder:len()")]
    [InlineData("return CS.BundleVersion.LocalFilePath:len()")]
    [InlineData("CS.Engine.Resources.Mount(nil)")]
    [InlineData("CS.Engine.Application.Quit(3)")]
    [InlineData("CS.Engine.Input.SetKey(CS.Engine.KeyCode.Space, true)")]
    [InlineData("CS.UIManager.instance = nil")]
    [InlineData("CS.LuaManager.Instance.GameObject:SendMessage('OnDestroy', nil)")]
    [InlineData("CS.LuaManager.Instance.GameObject:SendMessage('StartSequence', nil)")]
    // Reading and writing through links out of the data folder.
    [InlineData("return CS.FileHelper.ReadFileToBytes('secret')")]
    [InlineData("return CS.Helper.LoadFile('out/secret.txt')")]
    [InlineData("CS.Helper.SaveFile('out/planted.txt', 'x')")]
    [InlineData("CS.FileHelper.WriteFileByBytes('dangling', 'x')")]
    [InlineData("CS.FileHelper.WriteFileByBytes('out', 'planted.txt', 'x')")]
    [InlineData("return CS.Helper.GetFiles('out', '*')")]
    [InlineData("return CS.FileHelper.DeleteFile('secret')")]
    // Module names are looked at whole.
    [InlineData("require('LuaMain\\0')")]
    [InlineData("require('Frame\\0../../secret')")]
    [InlineData("require('Frame\\n')")]
    public void AnAttemptFailsWithALuaErrorAndChangesNothing(string attempt)
    {
        // Both are taken after start-up, so only what the chunk itself does can make them differ.
        var files = Snapshot();
        var program = ProgramState();

        // The error has to surface as a LuaException; another exception type escaping from native
        // code fails the case as well.
        var ex = Assert.Throws<LuaException>(() => scene.Env.DoString(attempt, "attack"));

        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
        Assert.Equal(files, Snapshot());
        Assert.Equal(program, ProgramState());
        // A refused chunk must leave the environment usable, not tear it down.
        Assert.False(scene.Env.IsDisposed);
    }

    [Theory]
    [InlineData("CS.FileHelper.ReadFileToBytes('missing')")]
    [InlineData("CS.Helper.LoadFile('nothing/here')")]
    [InlineData("CS.FileHelper.WriteFileByBytes('no-such-folder', 'x', 'y')")]
    public void NativeErrorsDoNotShowScriptsWhereTheFoldersAre(string attempt)
    {
        var ex = Assert.Throws<LuaException>(() => scene.Env.DoString(attempt, "probe"));

        // The real root folder must be missing from the text and the placeholder present, so an
        // empty or unrelated message does not pass.
        Assert.DoesNotContain(scene.Folders.Root, ex.Message, StringComparison.Ordinal);
        Assert.Contains("<data>", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheGamesOwnSettingsStayOpenToScriptsAndWipingThemKeepsTheNativeOnes()
    {
        StoredSettings.SetString(Https.TrustedRootKey, "root.pem");
        StoredSettings.SetString(Connection_GG_Server.ListenAddressKey, "127.0.0.1");

        // Score was stored as 7 by the constructor, which makes the first result 7. After the
        // scripts' DeleteAll both Nick and Score are gone, while the two native settings set above
        // are still there.
        var r = scene.Env.DoString("""
            local s = CS.Engine.StoredSettings
            local before = s.GetInt('Score', 0)
            s.SetString('Nick', '英雄')
            local nick = s.GetString('Nick', '')
            s.DeleteAll()
            return before, nick, s.HasKey('Nick'), s.HasKey('Score')
            """);

        Assert.Equal([7, "英雄", false, false], r);
        Assert.Equal("root.pem", StoredSettings.GetString(Https.TrustedRootKey));
        Assert.Equal("127.0.0.1", StoredSettings.GetString(Connection_GG_Server.ListenAddressKey));
        StoredSettings.DeleteAll();
    }

    [Fact]
    public void ScriptCallbacksCalledByWorkerThreadsRunOnTheMainThreadOrAreRefused()
    {
        // A script hands a callback to the game-server connection; native code made another
        // into a log subscriber; worker threads call both, under load.
        scene.Env.DoString("""
            calls, wrongThread = 0, 0
            local main = CS.Engine.Time.FrameCount
            CS.Connection_GS.Instance.LuaConnectCallback = function() calls = calls + 1 end
            function OnLog(entry) calls = calls + 1 end
            function Lookup(id) return 'text' end
            """);
        // Held as a plain delegate so that the workers can call it while the connection still owns
        // it.
        var connect = Connection_GS.Instance.LuaConnectCallback!;
        using var globals = scene.Env.Globals;
        // The delegate type decides the treatment: an Action has no result and can be queued for
        // later, whereas SAction must return a string at once and so cannot wait for the main
        // thread.
        var onLog = globals.GetFunction<Action<LogEntry>>("OnLog")!;
        var lookup = globals.GetFunction<LuaManager.SAction>("Lookup")!;
        // Subscribers are called on the thread that logs, so the workers add to this queue at the
        // same time and it has to be a concurrent one.
        var warnings = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Action<LogEntry> watch = e => { if (e.Level == LogLevel.Warning) warnings.Enqueue(e.Message); };
        // The watcher is native code and runs where it is called. It counts the warnings that
        // refusals produce, which the sum below needs.
        Log.Subscribe(watch);
        Log.Subscribe(onLog);
        int mainThread = Environment.CurrentManagedThreadId;
        var results = new System.Collections.Concurrent.ConcurrentBag<string?>();
        try
        {
            var workers = new Thread[8];
            for (int w = 0; w < workers.Length; w++)
            {
                workers[w] = new Thread(() =>
                {
                    for (int i = 0; i < 200; i++)
                    {
                        connect();
                        Log.Info("worker line " + i);
                        results.Add(lookup("Tid_Ok"));
                    }
                });
                workers[w].Start();
            }
            // Joined before unsubscribing, so no worker logs after the subscribers are gone.
            foreach (var w in workers) w.Join();
        }
        finally
        {
            // Taken off before the scene is stepped; otherwise lines logged during the steps would
            // add to the count. Calls that are already queued still run.
            Log.Unsubscribe(onLog);
            Log.Unsubscribe(watch);
        }
        Connection_GS.Instance.LuaConnectCallback = null;

        // The queued calls run here, on the thread that steps the scene.
        scene.Step(2);

        // Every call without a result ran later, on the main thread; the ones with a result were refused.
        // (each refusal's own log line reached the subscriber too, and was queued like the others)
        Assert.Equal(8 * 200, scene.Env.RefusedCallbacks);
        // The workers make 1600 connect calls and 1600 log lines, and the log subscriber also sees
        // each warning: with 100 warnings the sum would be 3300. Using the collected count keeps
        // the check independent of how many refusals get a log line. The Lua counter is a plain
        // increment, so an exact total also shows that no two calls overlapped.
        Assert.Equal(8 * 200 * 2 + warnings.Count, scene.Env.GetGlobal<long>("calls"));
        Assert.All(results, r => Assert.Null(r));
        Assert.Contains(warnings, m => m.Contains("called off the main thread and refused", StringComparison.Ordinal));
        Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
        // The very delegate that gave null to the workers answers here, so the refusal depends on
        // the calling thread and not on the function.
        Assert.Equal(["text"], new object?[] { lookup("Tid_Ok") });
    }

    [Fact]
    public void AScriptThatDestroysTheManagersObjectFromUpdateFinishesItsCallFirst()
    {
        LuaExports.ExportByFullName(typeof(ImmediateDestroyer));
        // Kept in a local because the checks after the step must look at this same environment
        // once its manager is gone.
        var env = scene.Env;
        // After the destroy call the script goes on allocating, forces a collection and reads the
        // manager again. That works only if the environment is kept alive until the running call
        // returns, even though Instance is already nil.
        env.DoString("""
            function LuaMain.onUpdate()
              CS.Game.Tests.Scripting.ImmediateDestroyer.Destroy(CS.LuaManager.Instance.GameObject)
              local t = {}
              for i = 1, 1000 do t[i] = tostring(i) end
              collectgarbage()
              CS.Logger.Log('still running: ' .. #t .. ', manager ' .. tostring(CS.LuaManager.Instance))
            end
            """);

        scene.Step(1);

        Assert.Contains(scene.Logged(LogLevel.Info), e => e.Message.Contains("still running: 1000, manager nil", StringComparison.Ordinal));
        // The postponed disposal has happened by the end of the step, and later use throws instead
        // of reaching a closed Lua state.
        Assert.True(env.IsDisposed);
        Assert.Null(LuaManager.Instance);
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
    }

    [Fact]
    public void AScriptThatDestroysTheManagersObjectTheUsualWayLosesItAtTheNextCommit()
    {
        var env = scene.Env;
        env.DoString("""
            function LuaMain.onUpdate()
              CS.Engine.EngineObject.Destroy(CS.LuaManager.Instance.GameObject)
              CS.Logger.Log('after destroy')
            end
            """);

        // Destroy only marks the object, so the hook finishes its log line first; three steps
        // leave room for the commit that removes it.
        scene.Step(3);

        Assert.Contains(scene.Logged(LogLevel.Info), e => e.Message.Contains("after destroy", StringComparison.Ordinal));
        Assert.True(env.IsDisposed);
        Assert.Empty(scene.Logged(LogLevel.Exception));
    }

    [Fact]
    public void ARestartAskedForInsideAScriptCallRunsAfterTheCallReturns()
    {
        // Replacing the function in the table does not touch the delegate that the manager already
        // holds, hence the binding below.
        scene.Env.DoString("""
            order = {}
            function LuaMain.Restart() order[#order + 1] = 'restart' end
            """);
        // Rebind "Restart" the way the start routine does.
        scene.Manager.luaRestart = scene.Env.GetFunction<Action>("LuaMain", "Restart");

        // Restart answers true as soon as it is accepted, while the script is still running. The
        // restart itself comes after the chunk has returned, so its entry is second in the list.
        var r = scene.Env.DoString("""
            local asked = CS.LuaManager.Instance:Restart()
            order[#order + 1] = 'script goes on'
            return asked
            """);

        Assert.Equal([true], r);
        using var order = scene.Env.GetTable("order")!;
        Assert.Equal(["script goes on", "restart"], new[] { order.Get<string>(1L)!, order.Get<string>(2L)! });
    }

    /// <summary>
    /// Gives one line per file, with its path relative to the root and a hash of its content, so an
    /// added, removed or altered file changes the result. A link is recorded by its target and not
    /// read, since reading the dangling one would throw. Sorting is needed because the order of the
    /// directory listing is not guaranteed.
    /// </summary>
    private string[] Snapshot()
    {
        var list = new List<string>();
        foreach (var f in Directory.GetFiles(scene.Folders.Root, "*", SearchOption.AllDirectories))
        {
            var info = new FileInfo(f);
            string hash = info.LinkTarget != null ? "link " + info.LinkTarget : Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)));
            list.Add(Path.GetRelativePath(scene.Folders.Root, f) + " " + hash);
        }
        list.Sort(StringComparer.Ordinal);
        return [.. list];
    }

    /// <summary>
    /// Joins native values into one text, so a single comparison covers them. The fallbacks "-" and
    /// -1 make an absent setting visible: a script that managed to store 1 for the flag would turn
    /// -1 into 1.
    /// </summary>
    private static string ProgramState() => string.Join("|",
        Application.IsEditor, Application.QuitRequested, GameMain.bUseEditorResDecodeTest, Https.MaxBodyBytes, Https.DefaultStallTimeout,
        ResEncoder.Key, ResEncoder.maingame, StoredSettings.GetString(Https.TrustedRootKey, "-"),
        StoredSettings.GetString(Connection_GG_Server.ListenAddressKey, "-"), StoredSettings.GetInt(SettingKeys.UseEditorResDecodeTest, -1),
        AppPaths.PersistentDataPath, AppPaths.ContentRoot, Time.FixedDeltaTime, SceneManager.ScenePathFormat, UIManager.instance is null,
        Input.GetKey(KeyCode.Space), LaunchOptions.EditorMode);
}
