/*
 * Checks how PathFinder turns a path request into a callback and how PathManager shares its grid
 * with it. A test builds a finder on a GridText map, or hands it the grid later, and calls
 * FindPath with a callback that usually comes from Answers. Searching happens on a worker thread,
 * but the answer is handed over only while the host steps a frame, so the tests pump frames with
 * RunFrames before they read what was collected. PathManager.Instance is static, so a test that
 * creates a manager destroys it again.
 */
using Engine;
using Game;
using Google.Protobuf;
using PbGame;

namespace Game.Tests.Pathfinding;

[Collection(PathWorldCollection.Name)]
public sealed class PathFinderTests : IDisposable
{
    /// <summary>
    /// Bounds each wait in real time, because the number of frames that pass before a worker
    /// finishes is not predictable.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly EngineHost host;

    /// <summary>
    /// xUnit constructs this class anew for each test and theory row and disposes it afterwards, so
    /// each one runs in a host of its own.
    /// </summary>
    public PathFinderTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
    }

    public void Dispose() => host.Dispose();

    /// <summary>Steps frames until the condition holds; the searches run meanwhile on worker threads.</summary>
    private int RunFrames(Func<bool> until)
    {
        var deadline = DateTime.UtcNow + Limit;
        int frames = 0;
        // The condition is tested before the first step, so one that already holds runs no frame
        // and gives 0. One that never holds fails the test at the deadline instead of hanging the
        // run.
        while (!until())
        {
            Assert.True(DateTime.UtcNow < deadline, $"nothing after {frames} frames");
            host.Step();
            frames++;
            Thread.Yield();
        }
        return frames;
    }

    private void RunFrames(int count) => host.Step(count);

    private static PathFinder NewFinder()
    {
        var finder = new GameObject("finder").AddComponent<PathFinder>();
        finder.InitWaitMilliseconds = 5;
        return finder;
    }

    private sealed class Answers
    {
        public readonly List<(string Tag, GridPos[]? Path, int Thread)> Got = [];
        /// <summary>
        /// The thread id is read when the answer arrives, not when For is called, so it tells which
        /// thread ran the callback. Got has no lock, which relies on answers coming in on the
        /// thread that steps the host.
        /// </summary>
        public PathFinder.ResultCallback For(string tag) => path => Got.Add((tag, path, Environment.CurrentManagedThreadId));
    }

    private static PathFinder FinderOn(GridText text)
    {
        var finder = NewFinder();
        var data = text.Build();
        // The last two arguments are the highest cell, inclusive: a map 4 wide and 4 high passes 3
        // and 3.
        finder.Init(data.path, 0, 0, text.Cfg.Wide - 1, text.Cfg.Height - 1);
        return finder;
    }

    /// <summary>
    /// S is (0, 0) and E is (3, 3). With no walls the shortest walk takes 3 + 3 steps, which is 7
    /// cells with both ends counted.
    /// </summary>
    private static readonly GridText Open4 = new("S...", "....", "....", "...E");

    [Fact]
    public void AnswerArrivesOnlyInTheFrameStepOnTheMainThread()
    {
        var finder = FinderOn(Open4);
        var answers = new Answers();
        finder.FindPath(Open4.Start, Open4.End, answers.For("a"));

        // Waits for the search to finish without stepping the host. The list must still be empty
        // then, which shows that a finished search alone does not call back.
        var deadline = DateTime.UtcNow + Limit;
        while (finder.RunningSearch is { IsCompleted: false }) Assert.True(DateTime.UtcNow < deadline);
        Assert.Empty(answers.Got);

        host.Step();
        var (_, path, thread) = Assert.Single(answers.Got);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(7, path!.Length);
        // Handing over the answer also clears the running search, so null means idle.
        Assert.Null(finder.RunningSearch);
    }

    [Fact]
    public void OfTwoRequestsInOneFrameOnlyTheSecondIsAnswered()
    {
        var finder = FinderOn(Open4);
        var answers = new Answers();
        finder.FindPath(Open4.Start, Open4.End, answers.For("first"));
        finder.FindPath(Open4.Start, new GridPos(0, 3), answers.For("second"));

        // The second request aims at another cell, so both the tag and the path's last cell tell
        // which one was answered. The five further frames give a late answer to the first request
        // time to show up.
        RunFrames(() => answers.Got.Count > 0);
        RunFrames(5);
        var (tag, path, _) = Assert.Single(answers.Got);
        Assert.Equal("second", tag);
        Assert.Equal(new GridPos(0, 3), path![^1]);
    }

    [Fact]
    public void RequestWhileASearchRunsSupersedesIt()
    {
        // Without a grid the first search keeps waiting, so it is surely running when the second comes.
        var finder = NewFinder();
        var answers = new Answers();
        finder.FindPath(new GridPos(0, 0), new GridPos(3, 3), answers.For("first"));
        RunFrames(3);
        var first = finder.RunningSearch;
        Assert.NotNull(first);

        finder.FindPath(new GridPos(0, 0), new GridPos(3, 0), answers.For("second"));
        // The new request does not replace the running search at once; that happens in a later
        // frame, which the next wait steps to.
        Assert.Same(first, finder.RunningSearch);
        RunFrames(() => finder.RunningSearch != first);
        Assert.Empty(answers.Got);

        // Only now can a search finish. (0, 0) to (3, 0) runs along the top row and has 4 cells,
        // while the superseded request to (3, 3) would have had 7.
        finder.Init(Open4.Build().path, 0, 0, 3, 3);
        RunFrames(() => answers.Got.Count > 0);
        RunFrames(5);
        var (tag, path, _) = Assert.Single(answers.Got);
        Assert.Equal("second", tag);
        Assert.Equal(4, path!.Length);
    }

    [Fact]
    public void RequestBeforeAnyGridIsAnsweredOnceOneIsGiven()
    {
        var finder = NewFinder();
        var answers = new Answers();
        finder.FindPath(Open4.Start, Open4.End, answers.For("a"));
        RunFrames(10);
        Assert.Empty(answers.Got);
        Assert.False(finder.IsInit);

        finder.Init(Open4.Build().path, 0, 0, 3, 3);
        RunFrames(() => answers.Got.Count > 0);
        GridText.AssertWalk(finder.MapData!, Open4.Start, Open4.End, answers.Got[0].Path!);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnreachableAndOneCellRequests(bool sameCell)
    {
        // The walls at (1, 0), (0, 1) and (1, 1) shut the start in. No way out gives a null path,
        // but a request from the start to itself gives a path of that one cell, so callers can
        // tell the two apart.
        var text = new GridText("S#.", "##.", "..E");
        var finder = FinderOn(text);
        var answers = new Answers();
        finder.FindPath(text.Start, sameCell ? text.Start : text.End, answers.For("a"));
        RunFrames(() => answers.Got.Count > 0);
        Assert.Equal(sameCell ? [text.Start] : null, answers.Got[0].Path);
    }

    [Fact]
    public void RequestFromACallbackIsAnsweredInALaterFrame()
    {
        var finder = FinderOn(Open4);
        var answers = new Answers();
        finder.FindPath(Open4.Start, Open4.End, path =>
        {
            // The thread is not checked here, so 0 just fills the tuple.
            answers.Got.Add(("outer", path, 0));
            finder.FindPath(Open4.End, Open4.Start, answers.For("inner"));
        });
        RunFrames(() => answers.Got.Count == 2);
        // The inner request swaps the ends, so a path that finishes on the start cell can only be
        // its answer.
        Assert.Equal(Open4.Start, answers.Got[1].Path![^1]);
    }

    [Fact]
    public void ThrowingCallbackLeavesTheFinderWorking()
    {
        Log.ConsoleEcho = false;
        var logged = new List<LogEntry>();
        // Takes a lock because entries may be logged from worker threads while the test reads the
        // list.
        void OnLog(LogEntry e) { lock (logged) logged.Add(e); }
        Log.Subscribe(OnLog);
        try
        {
            var finder = FinderOn(Open4);
            bool threw = false;
            finder.FindPath(Open4.Start, Open4.End, _ => { threw = true; throw new InvalidOperationException("boom"); });
            // Waits on a flag because this callback throws and leaves nothing in an Answers list.
            RunFrames(() => threw);
            var answers = new Answers();
            finder.FindPath(Open4.Start, Open4.End, answers.For("a"));
            RunFrames(() => answers.Got.Count > 0);
            lock (logged) Assert.Contains(logged, e => e.Level == LogLevel.Exception && e.Message.Contains("boom"));
        }
        finally
        {
            // Runs even when an assertion fails, so the static log does not keep a handler of a
            // finished test.
            Log.Unsubscribe(OnLog);
        }
    }

    [Fact]
    public void DestroyedFinderAnswersNothing()
    {
        var finder = FinderOn(Open4);
        var answers = new Answers();
        finder.FindPath(Open4.Start, Open4.End, answers.For("a"));
        // Destroyed before a frame has run, with the request still open; the 20 frames then give a
        // stray answer time to arrive.
        EngineObject.Destroy(finder);
        RunFrames(20);
        Assert.Empty(answers.Got);
    }

    [Fact]
    public void ReEnabledFinderAnswersAgain()
    {
        // The request routine dies with the disable while its search runs; the next request must not wait on it forever.
        var finder = NewFinder();
        var answers = new Answers();
        finder.FindPath(Open4.Start, Open4.End, answers.For("lost"));
        finder.Enabled = false;
        finder.Enabled = true;
        // The grid comes only after the disable, so the lost request cannot have been answered
        // before it.
        finder.Init(Open4.Build().path, 0, 0, 3, 3);
        finder.FindPath(Open4.Start, Open4.End, answers.For("again"));
        RunFrames(() => answers.Got.Count > 0);
        RunFrames(3);
        Assert.Equal("again", Assert.Single(answers.Got).Tag);
    }

    [Fact]
    public void ManagerInstanceIsSetOnWakeAndClearedOnDestroy()
    {
        // No frame is stepped in this test, so Instance must be set within AddComponent and
        // cleared within Destroy.
        var manager = new GameObject("paths").AddComponent<PathManager>();
        Assert.Same(manager, PathManager.Instance);
        EngineObject.Destroy(manager);
        Assert.Null(PathManager.Instance);
    }

    [Fact]
    public void InitFromPathManagerSharesTheGridAndItsMarks()
    {
        var manager = new GameObject("paths").AddComponent<PathManager>();
        try
        {
            // Map cells from (100, -3); the finder works in grid positions from (0, 0).
            var text = new GridText(100, -3,
                "S....",
                ".###.",
                "....E");
            manager.AddPath("town", text.Cfg);
            text.Mark(manager.GetPath("town", false)!);
            var finder = NewFinder();
            finder.InitFromPathManager("town");
            // The finder holds the manager's own array, not a copy. That is why the block set
            // further down reaches its searches without a new init.
            Assert.Same(manager.GetPath("town", false)!.path, finder.MapData);
            Assert.Equal((new GridPos(0, 0), new GridPos(4, 2), new GridPos(5, 3)), (finder.MapMin, finder.MapMax, finder.MapSize));

            var answers = new Answers();
            finder.FindPath(text.Start, text.End, answers.For("open"));
            // Waits for the first search to end before the grid is changed, so no worker reads the
            // cells during the write.
            RunFrames(() => answers.Got.Count == 1);
            Assert.Equal(7, answers.Got[0].Path!.Length);

            // Blocking the top row's middle sends later searches along the bottom row.
            manager.GetPath("town", false)!.SetBlock(new CellPos(102, -3), true);
            finder.FindPath(text.Start, new GridPos(4, 0), answers.For("around"));
            RunFrames(() => answers.Got.Count == 2);
            var around = answers.Got[1].Path!;
            // Map cell (102, -3) is grid position (2, 0). The detour goes down 2, across 4 and up
            // 2, which is 8 steps or 9 cells, against 5 straight along the top.
            Assert.Equal(9, around.Length);
            Assert.DoesNotContain(new GridPos(2, 0), around);

            // An unknown name must fail before the finder's state changes, so the size from the
            // earlier init still stands.
            Assert.Throws<ArgumentException>(() => finder.InitFromPathManager("nowhere"));
            Assert.Equal(new GridPos(5, 3), finder.MapSize);
        }
        finally
        {
            // Clears the static Instance for later tests, and the last assertion needs it gone:
            // without a manager the init throws another exception type than for an unknown name.
            EngineObject.Destroy(manager);
        }
        Assert.Throws<InvalidOperationException>(() => NewFinder().InitFromPathManager("town"));
    }

    private static byte[] PointsBytes(params (int X, int Y, bool Block)[] cells)
    {
        var arr = new PathPointArr();
        // PosId counts down each column of a map 2 high, so (2, 1) gets 1 + 2 * 2 = 5.
        foreach (var (x, y, block) in cells)
            arr.Arr.Add(new PathPoint { Pos = new IntV2 { X = x, Y = y }, PosId = y + x * 2, IsBlock = block });
        return arr.ToByteArray();
    }

    [Fact]
    public void InitByLuaPlacesPointsAtTheirPositions()
    {
        var finder = NewFinder();
        // 3 x 2: top row walkable, (1, 0) blocked, bottom row open.
        finder.Init_ByLua(PointsBytes((0, 0, false), (1, 0, true), (2, 0, false), (0, 1, false), (1, 1, false), (2, 1, false)), 0, 0, 2, 1);
        Assert.True(finder.IsInit);
        Assert.Equal(new GridPos(3, 2), finder.MapSize);
        Assert.True(finder.MapData![1, 0]!.IsBlock);

        var answers = new Answers();
        finder.FindPath(new GridPos(0, 0), new GridPos(2, 0), answers.For("a"));
        RunFrames(() => answers.Got.Count > 0);
        // With (1, 0) blocked, the way between the two upper corners leads through the bottom row.
        // A point put in the wrong cell would change this walk.
        Assert.Equal([new(0, 0), new(0, 1), new(1, 1), new(2, 1), new(2, 0)], answers.Got[0].Path!);
    }

    /// <summary>
    /// Each row breaks at another stage. The first is a length whose last byte announces one more
    /// that never comes; the others parse, but hold a position outside 0..2 by 0..1 or none at all.
    /// </summary>
    public static TheoryData<string, byte[]> BadPointArrays => new()
    {
        { "not a record", [0x0A, 0xFF] },
        { "point past the array", PointsBytes((0, 0, false), (3, 0, false)) },
        { "point at a negative position", PointsBytes((0, -1, false)) },
        { "point without a position", new PathPointArr { Arr = { new PathPoint { PosId = 1 } } }.ToByteArray() },
    };

    [Theory]
    [MemberData(nameof(BadPointArrays))]
    public void FailedInitByLuaKeepsTheOldGrid(string why, byte[] bytes)
    {
        var finder = NewFinder();
        var old = Open4.Build().path;
        finder.Init(old, 0, 0, 3, 3);

        // A successful call would have made the grid 3 x 2, so the old array, bounds and 4 x 4
        // size together show that nothing was half replaced.
        Assert.ThrowsAny<Exception>(() => finder.Init_ByLua(bytes, 0, 0, 2, 1));
        Assert.True(ReferenceEquals(old, finder.MapData), why);
        Assert.Equal((new GridPos(0, 0), new GridPos(3, 3), new GridPos(4, 4)), (finder.MapMin, finder.MapMax, finder.MapSize));
    }
}
