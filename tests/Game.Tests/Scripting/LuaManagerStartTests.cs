/*
 * Drives the Lua bridge's start routine on simulated frames and checks when its stages happen and
 * what it leaves bound. A test writes a LuaMain script, and sometimes a pre-loading screen, into a
 * fresh LuaBridgeScene, calls InitAndRun or the scene's StartAndRun, steps frames, and then reads
 * Lua globals, manager state and the log. Content has to be written before the start, since the
 * screen is loaded inside InitAndRun and LuaMain is required about 1.5 seconds later. Dispose
 * tears the scene down after every test, because the bridge is reachable through static state such
 * as LuaManager.Instance.
 */
using Engine;

namespace Game.Tests.Scripting;

/// <summary>The start routine of the Lua bridge, stepped frame by frame on the headless host.</summary>
[Collection("World")]
public sealed class LuaManagerStartTests : IDisposable
{
    /// <summary>
    /// Length of one scene step in seconds. The timing checks use it as tolerance, because a change
    /// can only be observed at a frame boundary.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    /// <summary>
    /// The logo is opaque red here, so the later check for transparent white proves that the start
    /// itself set the colour. Image_LogoBG carries the CanvasGroup whose alpha the second fade
    /// lowers.
    /// </summary>
    private const string PreLoading = """
        {
          "name": "UI_PreLoading",
          "children": [
            {
              "name": "Image_LogoBG",
              "components": [ { "type": "RectTransform" }, { "type": "Image", "fields": { "color": "#000000ff" } }, { "type": "CanvasGroup" } ],
              "children": [ { "name": "Image_Logo", "components": [ { "type": "RectTransform" }, { "type": "Image", "fields": { "color": "#ff0000ff" } } ] } ]
            }
          ]
        }
        """;

    // Records when it was required and when each native call arrived.
    private const string TimedMain = """
        local Time = CS.Engine.Time
        requiredAt = Time.TimeAsDouble
        initRuns, updates, fixedUpdates, lateUpdates = 0, 0, 0, 0
        LuaMain = {}
        function LuaMain.InitAndRun()
          initRuns = initRuns + 1
          initAt = Time.TimeAsDouble
        end
        function LuaMain.Update()
          updates = updates + 1
          firstUpdateAt = firstUpdateAt or Time.TimeAsDouble
        end
        function LuaMain.FixedUpdate() fixedUpdates = fixedUpdates + 1 end
        function LuaMain.LateUpdate() lateUpdates = lateUpdates + 1 end
        function LuaMain.Restart() restarts = (restarts or 0) + 1 end
        """;

    private readonly LuaBridgeScene scene = new();

    public void Dispose() => scene.Dispose();

    private LuaManager M => scene.Manager;

    /// <summary>
    /// Resolves a slash-separated path below the screen's transform. The null-forgiving operators
    /// mean that a wrong path ends in a NullReferenceException, not in a failed assertion.
    /// </summary>
    private static T Part<T>(GameObject screen, string path) where T : class => screen.Transform.Find(path)!.GameObject.GetComponent<T>()!;

    /// <summary>
    /// Expected timeline in seconds from the call: logo opaque at 0.3, environment made at 1.0,
    /// background clear and LuaMain run at 1.5, screen destroyed at 2.5. The loop's 240 frames
    /// cover 4 seconds, which leaves room for the last stage.
    /// </summary>
    [Fact]
    public void TheStartRoutineShowsTheLogoThenMakesTheEnvironmentThenRunsLuaMainOnceAndDropsTheLogoASecondLater()
    {
        scene.Write(LuaManager.PreLoadingPath + Template.Extension, PreLoading);
        scene.Script("LuaMain", TimedMain);

        M.InitAndRun();
        // No step lies between the call and this lookup, so the screen must already stand when
        // InitAndRun returns. Its name may or may not carry the clone suffix.
        var screen = GameObject.Find("UI_PreLoading(Clone)") ?? GameObject.Find("UI_PreLoading");
        Assert.NotNull(screen);
        var logo = Part<Image>(screen!, "Image_LogoBG/Image_Logo");
        var background = Part<CanvasGroup>(screen!, "Image_LogoBG");
        Assert.Equal(new Color(1, 1, 1, 0), logo.Color);

        // These are filled with ??=, which keeps the first frame that meets the condition. A stage
        // that never comes leaves null and fails at .Value below.
        double? envAt = null, goneAt = null, logoShownAt = null, backgroundClearAt = null;
        for (int i = 0; i < 240; i++)
        {
            scene.Step();
            double t = Time.TimeAsDouble;
            if (M.Env == null)
            {
                Assert.Null(M.luaUpdate);
                Assert.False(M.Restart());
            }
            else envAt ??= t;
            if (logo.Color.A >= 1f) logoShownAt ??= t;
            // A destroyed screen converts to false although the variable still holds the
            // reference, so the background's alpha is read only while the screen lives.
            if (screen && background.Alpha <= 0f) backgroundClearAt ??= t;
            if (!screen) goneAt ??= t;
        }

        var env = M.Env!;
        // Tweens move in the frame they were started in, so a fade may end one frame early.
        Assert.InRange(logoShownAt!.Value, 0.3 - Frame - 1e-6, 0.3 + 2 * Frame);
        // This is a plain wait and cannot end a frame early like a fade, so the lower bound
        // forgives only rounding: 1.0 to about 1.033.
        Assert.InRange(envAt!.Value, 1.0 - 1e-6, 1.0 + 2 * Frame);
        // The background fade is measured from the environment's creation: with envAt at 1.0, it
        // has to be clear between about 1.483 and 1.533.
        Assert.InRange(backgroundClearAt!.Value, envAt.Value + 0.5 - Frame - 1e-6, envAt.Value + 0.5 + 2 * Frame);
        double requiredAt = env.GetGlobal<double>("requiredAt");
        double initAt = env.GetGlobal<double>("initAt");
        Assert.InRange(requiredAt, envAt.Value + 0.5 - 1e-6, envAt.Value + 0.5 + 2 * Frame);
        // Time stands still within a frame, so exact equality shows that the require and the
        // InitAndRun call share one.
        Assert.Equal(requiredAt, initAt);
        Assert.Equal(1, env.GetGlobal<int>("initRuns"));
        Assert.True(env.GetGlobal<double>("firstUpdateAt") > initAt);
        Assert.InRange(goneAt!.Value, initAt + 1.0 - 1e-6, initAt + 1.0 + 2 * Frame);
        Assert.Equal(LuaManager.eState.Running, M.State);

        // A second start must only warn: the three steps would reveal another run as initRuns 2.
        M.InitAndRun();
        scene.Step(3);
        Assert.Equal(1, env.GetGlobal<int>("initRuns"));
        Assert.Contains(scene.Logged(LogLevel.Warning), e => e.Message.Contains("already started", StringComparison.Ordinal));
    }

    [Fact]
    public void FrameStepsReachLuaOnlyOnceBoundAndEachStepCallsItsOwnFunction()
    {
        scene.Script("LuaMain", TimedMain);
        // Stepping alone starts nothing; without a call to InitAndRun there is no environment.
        scene.Step(10);
        Assert.Null(M.Env);

        scene.StartAndRun();
        var env = M.Env!;
        // "InitAndRun" ran in the routines of the last frame: after its update, before its late update.
        Assert.Equal(0, env.GetGlobal<int>("updates"));
        Assert.Equal(0, env.GetGlobal<int>("fixedUpdates"));
        Assert.Equal(1, env.GetGlobal<int>("lateUpdates"));
        scene.Step(30);

        Assert.Equal(30, env.GetGlobal<int>("updates"));
        // One late update from the frame that ran InitAndRun plus the 30 stepped here.
        Assert.Equal(31, env.GetGlobal<int>("lateUpdates"));
        // Fixed steps follow the 50 Hz clock: 30 frames of 1/60 s hold 25 of them, give or take one.
        Assert.InRange(env.GetGlobal<int>("fixedUpdates"), 24, 26);
    }

    /// <summary>
    /// The tick is what drains the environment's pending releases, so a release count that falls
    /// from 1 to 0 in one step proves that it ran. This is checked twice: before LuaMain is bound,
    /// and after binding a LuaMain that has no LateUpdate.
    /// </summary>
    [Fact]
    public void TheEnvironmentTicksInEveryLateStepFromItsCreationEvenWithoutALateUpdate()
    {
        scene.Script("LuaMain", "LuaMain = { InitAndRun = function() end }");
        M.InitAndRun();
        while (M.Env == null) scene.Step();
        var env = M.Env;
        // The environment exists about half a second before LuaMain is bound, and the state stays
        // Starting in between.
        Assert.Equal(LuaManager.eState.Starting, M.State);

        LuaBridgeScene.DropHandle(env);
        LuaBridgeScene.CollectDroppedHandles();
        Assert.Equal(1, env.PendingReleases);
        scene.Step();
        Assert.Equal(0, env.PendingReleases);

        scene.StartAndRun();
        // With no Lua function bound here, the release that drains below cannot depend on a
        // script's late update.
        Assert.Null(M.luaLateUpdate);
        LuaBridgeScene.DropHandle(env);
        LuaBridgeScene.CollectDroppedHandles();
        Assert.Equal(1, env.PendingReleases);
        scene.Step();
        Assert.Equal(0, env.PendingReleases);
    }

    /// <summary>
    /// Covers three phases: no environment, an environment with nothing bound yet, and a bound
    /// LuaMain.
    /// </summary>
    [Fact]
    public void RestartIsFalseUntilTheStartBoundItThenCallsTheScripts()
    {
        scene.Script("LuaMain", TimedMain);
        Assert.False(M.Restart());
        M.InitAndRun();
        // 70 frames are about 1.17 seconds, which falls between the environment's creation at 1.0
        // and the binding at 1.5.
        scene.Step(70);
        Assert.NotNull(M.Env);
        Assert.False(M.Restart());

        scene.StartAndRun();
        Assert.True(M.Restart());
        Assert.True(M.Restart());
        Assert.Equal(2, M.Env!.GetGlobal<int>("restarts"));
    }

    [Fact]
    public void ALuaMainWithoutRestartLeavesRestartFalse()
    {
        // An empty table is enough for the start to finish: the missing InitAndRun gives a
        // warning, and the missing Restart keeps the result false.
        scene.Script("LuaMain", "LuaMain = {}");
        scene.StartAndRun();

        Assert.False(M.Restart());
        Assert.Contains(scene.Logged(LogLevel.Warning), e => e.Message == "LuaMain.InitAndRun is missing");
    }

    [Fact]
    public void ALuaErrorInAFrameIsLoggedWithItsLuaTraceAndTheFrameGoesOn()
    {
        scene.Script("LuaMain", """
            LuaMain = {}
            updates, lates = 0, 0
            local function explode() error("update failed") end
            function LuaMain.Update()
              updates = updates + 1
              if updates == 2 then explode() end
            end
            function LuaMain.LateUpdate() lates = lates + 1 end
            """);
        scene.StartAndRun();
        // A second component next to the manager, whose count shows that the Lua error did not cut
        // the frame short for others.
        var after = new GameObject("after").AddComponent<UpdateProbe>();
        scene.ClearLog();

        scene.Step(3);

        Assert.Equal(3, M.Env!.GetGlobal<int>("updates"));
        // One late update came with the start and three with the steps, so the frame with the
        // failing Update still had its own.
        Assert.Equal(4, M.Env.GetGlobal<int>("lates"));
        Assert.Equal(3, after.Updates);
        var entry = Assert.Single(scene.Logged(LogLevel.Exception));
        Assert.Contains("update failed", entry.Message, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", entry.Message, StringComparison.Ordinal);
        Assert.Contains("LuaMain:3: in upvalue 'explode'", entry.Message, StringComparison.Ordinal);
        Assert.Contains("LuaMain:6: in function", entry.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The late step must tick the environment even if the script's LateUpdate throws; otherwise
    /// the dropped handle would stay pending.
    /// </summary>
    [Fact]
    public void AFailingLateUpdateStillTicksTheEnvironment()
    {
        scene.Script("LuaMain", "LuaMain = { LateUpdate = function() error('late failed') end }");
        scene.StartAndRun();
        var env = M.Env!;
        LuaBridgeScene.DropHandle(env);
        LuaBridgeScene.CollectDroppedHandles();

        scene.Step();

        Assert.Equal(0, env.PendingReleases);
        Assert.Contains(scene.Logged(LogLevel.Exception), e => e.Message.Contains("late failed", StringComparison.Ordinal));
    }

    [Fact]
    public void AnErrorInLuaMainIsLoggedWithItsTraceAndLeavesTheBridgeUnbound()
    {
        // Indexing nil on the script's third line makes the require itself fail, after LuaMain was
        // already set as a global.
        scene.Script("LuaMain", "LuaMain = {}\nlocal x = nil\nx.y = 1");
        M.InitAndRun();
        // 120 frames are 2 seconds, well past the require at 1.5. A single exception entry also
        // shows that the failed require is not repeated in later frames.
        scene.Step(120);

        var entry = Assert.Single(scene.Logged(LogLevel.Exception));
        Assert.Contains("LuaMain:3:", entry.Message, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", entry.Message, StringComparison.Ordinal);
        Assert.Equal(LuaManager.eState.Starting, M.State);
        Assert.False(M.Restart());
        // Passes if nothing throws: frames have to go on with no Lua function bound.
        scene.Step(3);
    }

    [Fact]
    public void FocusAndDestructionReachLuaAndTheBridgeTakesBackWhatItHandedOut()
    {
        // InitAndRun calls back into the manager because the text lookup is bound only by
        // AfterInitTextLanguage, which needs CfgTextLanguage to exist by then.
        scene.Script("LuaMain", """
            LuaMain = {}
            focus = {}
            function LuaMain.OnApplicationFocus(f) focus[#focus + 1] = tostring(f) end
            function LuaMain.OnDestroy() CS.Logger.Log("LuaMain.OnDestroy") end
            function LuaMain.MsgToLua(bytes) end
            function LuaMain.ConnectCallback() end
            function LuaMain.StopConnectCallback() end
            CfgTextLanguage = { GetTextLanguageForNative = function(id) return "<" .. id .. ">" end }
            function LuaMain.InitAndRun() CS.LuaManager.Instance:AfterInitTextLanguage() end
            """);
        scene.StartAndRun();
        // Kept in a local because M.Env is null after the destruction, while the disposed
        // environment is still to be inspected.
        var env = M.Env!;
        World.NotifyFocus(false);
        World.NotifyFocus(true);
        Assert.Equal("false,true", env.DoString("return table.concat(focus, ',')")[0]);
        Assert.NotNull(Logscope.RunConsoleChunk);
        Assert.NotNull(Socialing.LuaFunctionLookup);
        Assert.NotNull(Connection_GS.Instance.LuaConnectCallback);
        Assert.True(LocalizedText.TryGet("a", out var text));
        Assert.Equal("<a>", text);

        // The checks follow without a step, so the teardown has to be complete when Destroy
        // returns. The logged line shows that Lua's OnDestroy ran while the environment was still
        // usable.
        EngineObject.Destroy(M.GameObject);

        Assert.Contains(scene.Logged(LogLevel.Info), e => e.Message == "LuaMain.OnDestroy");
        Assert.True(env.IsDisposed);
        Assert.Null(M.Env);
        Assert.Null(LuaManager.Instance);
        // These hooks lead into the environment that was just disposed; one left in its static
        // holder would later call into a dead Lua state.
        Assert.Null(Logscope.RunConsoleChunk);
        Assert.Null(Socialing.LuaFunctionLookup);
        Assert.Null(LocalizedText.luaGetTextLanguage);
        Assert.Null(Connection_LS.Instance.LuaMsgToLua);
        Assert.Null(Connection_GS.Instance.LuaMsgToLua);
        Assert.Null(Connection_GS.Instance.LuaConnectCallback);
        Assert.Null(Connection_GS.Instance.LuaStopConnectCallback);
        scene.Step(2);
    }

    [Fact]
    public void TheCollectorStopsAndRestartsAlsoWhenAskedBeforeTheEnvironmentExists()
    {
        scene.Script("LuaMain", "LuaMain = {}");
        // There is no environment yet, so the manager has to remember the wish and apply it once
        // it makes one.
        M.SetGCStop(true);
        scene.StartAndRun();
        Assert.True(M.IsGCStop);
        Assert.False(M.Env!.IsGCRunning);

        // The same switch is driven from Lua, first through the property and then through the
        // method, and both must reach the real collector.
        M.Env.DoString("CS.LuaManager.Instance.IsGCStop = false");
        Assert.False(M.IsGCStop);
        Assert.True(M.Env.IsGCRunning);

        M.Env.DoString("CS.LuaManager.Instance:SetGCStop(true)");
        Assert.Equal(true, M.Env.DoString("return CS.LuaManager.Instance.IsGCStop")[0]);
        Assert.False(M.Env.IsGCRunning);
    }

    [Fact]
    public void WithoutAPreLoadingScreenTheStartGoesOnAndSaysSo()
    {
        scene.Script("LuaMain", TimedMain);
        scene.StartAndRun();

        Assert.Equal(1, M.Env!.GetGlobal<int>("initRuns"));
        Assert.Contains(scene.Logged(LogLevel.Warning), e => e.Message == "no pre-loading screen at " + LuaManager.PreLoadingPath);
    }

    [Fact]
    public void ThePreLoadingScreenGoesOnTheBottomCanvasKeepingItsLocalPlacement()
    {
        // Gives the root object a position; the replaced text matches only the root, since the
        // children have other names.
        scene.Write(LuaManager.PreLoadingPath + Template.Extension, PreLoading.Replace("\"name\": \"UI_PreLoading\",", "\"name\": \"UI_PreLoading\", \"position\": [1, 2, 0],", StringComparison.Ordinal));
        scene.Script("LuaMain", TimedMain);
        scene.AddUIManager(out var bottom);
        // Moves the canvas so that local and world placement differ: keeping the world position
        // would turn the local x from 1 into -9.
        bottom.Position = new System.Numerics.Vector3(10, 0, 0);

        M.InitAndRun();

        var screen = Assert.Single(bottom.Children);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), screen.LocalPosition);
        Assert.DoesNotContain(scene.Logged(LogLevel.Warning), e => e.Message.Contains("bottom canvas", StringComparison.Ordinal));
        // 200 frames are about 3.3 seconds, past the screen's removal at about 2.5.
        scene.Step(200);
        Assert.Empty(bottom.Children);
    }

    /// <summary>
    /// The screen exists here but no UIManager does, so only the parenting step is skipped, with a
    /// warning.
    /// </summary>
    [Fact]
    public void WithoutTheUIManagerThePreLoadingScreenStandsAtTheRootAndTheStartGoesOn()
    {
        scene.Write(LuaManager.PreLoadingPath + Template.Extension, PreLoading);
        scene.Script("LuaMain", TimedMain);

        scene.StartAndRun();

        Assert.Contains(scene.Logged(LogLevel.Warning), e => e.Message == "no UIManager bottom canvas for the pre-loading screen");
        Assert.Equal(1, M.Env!.GetGlobal<int>("initRuns"));
    }
}

public sealed class UpdateProbe : Component
{
    public int Updates;
    protected override void Update() => Updates++;
}
