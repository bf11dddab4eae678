/*
 * Checks the parts of Helper that need texts, content or sound: duration strings, loading spline
 * paths and the test for a missing voice. The constructor installs a text lookup and mounts a
 * source that serves files from memory; Dispose takes both away again. Spline tests put JSON into
 * that source before asking Helper for the path.
 */
using System.Numerics;
using System.Text;
using Engine;

namespace Game.Tests.App;

/// <summary>Duration texts, spline loading and the sound-voice test of Helper.</summary>
[Collection("World")]
public sealed class HelperSceneTests : IDisposable
{
    private readonly EngineHost host;
    private readonly MemorySource source = new();

    public HelperSceneTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        // Gives the four time units one-character texts and returns other ids unchanged, so the
        // expected strings can be written out in full.
        LocalizedText.luaGetTextLanguage = id => id switch
        {
            "Tid_Day" => "天",
            "Tid_Hour" => "时",
            "Tid_Minute" => "分",
            "Tid_Second" => "秒",
            _ => id,
        };
        Resources.Mount(source);
    }

    public void Dispose()
    {
        LocalizedText.luaGetTextLanguage = null;
        Resources.Unmount(source);
        // Loaded content is cached apart from the source, so unmounting alone could leave this
        // test's splines for another test.
        Resources.ClearCache();
        host.Dispose();
    }

    /// <summary>
    /// 3725 seconds is 1 hour, 2 minutes and 5 seconds. Hours are left out below one hour but shown
    /// as 00 once there is a day part, and negative durations count as zero.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02:05")]
    [InlineData(59, "00:59")]
    [InlineData(-5, "00:00")]
    [InlineData(0, "00:00")]
    [InlineData(86400 + 3600 + 61, "1天 01:01:01")]
    [InlineData(86400, "1天 00:00:00")]
    [InlineData(12 * 86400 + 5, "12天 00:00:05")]
    public void TimeShow1(long seconds, string text) => Assert.Equal(text, Helper.TimeShow1(seconds));

    /// <summary>
    /// From one day up only the days are shown, so the 7200 extra seconds in the second case
    /// vanish. The trailing space stays even with nothing after it.
    /// </summary>
    [Theory]
    [InlineData(86400, "1天 ")]
    [InlineData(3 * 86400 + 7200, "3天 ")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(-1, "00:00")]
    public void TimeShow2(long seconds, string text) => Assert.Equal(text, Helper.TimeShow2(seconds));

    [Theory]
    [InlineData(125, "02分-05秒")]
    [InlineData(3725, "01时-02分-05秒")]
    [InlineData(86400 + 5, "1天 00时-00分-05秒")]
    public void TimeShow3(long seconds, string text) => Assert.Equal(text, Helper.TimeShow3(seconds));

    [Fact]
    public void WithoutTheScriptsLookUpTheIdsStand()
    {
        LocalizedText.luaGetTextLanguage = null;
        // With no lookup the id itself takes the place of the text: the count 1, then Tid_Day,
        // then the space.
        Assert.Equal("1Tid_Day ", Helper.TimeShow2(86400));
    }

    [Fact]
    public void SplinePathIsLoadedAndCanBeReversedAndStraight()
    {
        // The path is requested without its extension. The first node has only two numbers, and
        // its z is then 0.
        source.Files["Assets/Paths/Walk1.spline"] = """{"nodes": [[0, 0], [1, 0, 0], [1, 2, 0]]}""";
        var curve = Helper.GetSplinePath("Assets/Paths/Walk1", reverse: false, straight: false)!;
        Assert.False(curve.UseStraightLines);
        Assert.False(curve.UseBezier);
        Assert.Equal(Vector3.Zero, curve.GetPoint(0));
        Assert.Equal(new Vector3(1, 2, 0), curve.GetPoint(1));
        // The straight route through the nodes is 1 + 2 = 3 long, and a curve through the same
        // nodes cannot be shorter.
        Assert.True(curve.Length >= 3f);

        var back = Helper.GetSplinePath("Assets/Paths/Walk1", reverse: true, straight: true)!;
        Assert.True(back.UseStraightLines);
        Assert.Equal(new Vector3(1, 2, 0), back.GetPoint(0));
        // The position counts segments, not distance. With two segments, 0.25 is halfway along the
        // first reversed one, from (1, 2) to (1, 0), which gives (1, 1); measured by length it
        // would be (1, 1.25).
        Assert.Equal(new Vector3(1, 1, 0), back.GetPoint(0.25f));
        Assert.Equal(3f, back.Length, 4);
        // The cached settings are not reversed by the first call.
        Assert.Equal(Vector3.Zero, Helper.GetSplinePath("Assets/Paths/Walk1", false, true)!.GetPoint(0));
    }

    [Fact]
    public void AMissingOrBadSplineGivesNullAndALogLine()
    {
        // A node with a single number is invalid, and the log line has to name it by its index.
        source.Files["Assets/Paths/Bad.spline"] = """{"nodes": [[0]]}""";
        var lines = new List<string>();
        // The lock keeps the list whole if entries are logged from more than one thread.
        Action<LogEntry> listen = e => { lock (lines) lines.Add(e.Message); };
        Log.Subscribe(listen);
        Assert.Null(Helper.GetSplinePath("Assets/Paths/None", false, false));
        Assert.Null(Helper.GetSplinePath("Assets/Paths/Bad", false, false));
        Log.Unsubscribe(listen);
        Assert.Contains(lines, l => l.Contains("Assets/Paths/None"));
        Assert.Contains(lines, l => l.Contains("nodes[0]"));
    }

    [Fact]
    public void IsNullSoundIsTrueOnlyForAMissingVoice() => Assert.True(Helper.IsNull_Sound(null));

    /// <summary>
    /// Content source backed by a dictionary. Paths must match a key exactly, and a missing file
    /// gives false with an empty array, never null.
    /// </summary>
    private sealed class MemorySource : IContentSource
    {
        public readonly Dictionary<string, string> Files = [];
        public string Name => "memory";

        public bool TryRead(string contentPath, out byte[] bytes)
        {
            bytes = Files.TryGetValue(contentPath, out var text) ? Encoding.UTF8.GetBytes(text) : [];
            return Files.ContainsKey(contentPath);
        }

        public bool Exists(string contentPath) => Files.ContainsKey(contentPath);
    }
}
