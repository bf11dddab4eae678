/*
 * Checks how Socialing turns a successful platform sign-in into a call of the script function
 * Account.Bind3rd. A fake LuaFunctionLookup records each name asked for and each binding made, so
 * no Lua is needed. SignedInAs runs the usual path: it sets the user id, signs in with
 * ProcessAuthentication as the callback, and steps one frame.
 */
using Engine;

namespace Game.Tests.Services;

[Collection("World")]
public sealed class SocialingTests : IDisposable
{
    private readonly EngineHost host;
    private readonly Func<string> oldReader = PlatformSignIn.ReadUserId;
    private readonly Func<string, string, Action<int, string>?>? oldLookup = Socialing.LuaFunctionLookup;
    /// <summary>
    /// Lookups and calls are kept apart, so a test can tell a function that was never looked up
    /// from one that was found but not called.
    /// </summary>
    private readonly List<string> lookups = [];
    private readonly List<(int Type, string Id)> binds = [];

    public SocialingTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        Socialing.LuaFunctionLookup = (table, function) =>
        {
            lookups.Add(table + "." + function);
            return (type, id) => binds.Add((type, id));
        };
    }

    public void Dispose()
    {
        PlatformSignIn.ReadUserId = oldReader;
        Socialing.LuaFunctionLookup = oldLookup;
        World.Reset();
        host.Dispose();
    }

    private Socialing SignedInAs(string userId)
    {
        var s = new GameObject("Socialing").AddComponent<Socialing>();
        PlatformSignIn.ReadUserId = () => userId;
        PlatformSignIn.SignIn(s.ProcessAuthentication);
        host.Step(1);
        return s;
    }

    [Fact]
    public void ASignedInAccountIsBoundThroughAccountBind3rdWithTheGoogleTypeAndTheUserId()
    {
        SignedInAs("g-1234567890");
        Assert.Equal(["Account.Bind3rd"], lookups);
        Assert.Equal([(2, "g-1234567890")], binds);
        Assert.Equal((int)PbGame.EAccount3RdType.Google, binds[0].Type);
    }

    /// <summary>
    /// The empty lookups list shows that the script function is not even searched for in these
    /// cases.
    /// </summary>
    [Theory]
    [InlineData("1000")] // the placeholder id
    [InlineData("")] // nobody signed in: the sign-in fails
    public void NothingIsBoundForThePlaceholderIdOrAFailedSignIn(string userId)
    {
        SignedInAs(userId);
        Assert.Empty(lookups);
        Assert.Empty(binds);
    }

    /// <summary>
    /// The id g-1 can still be read when the failure is reported, so the result passed in must
    /// decide. The single binding is from the first sign-in.
    /// </summary>
    [Fact]
    public void AFailedSignInBindsNothingEvenWithAUserSignedInBefore()
    {
        var s = SignedInAs("g-1");
        s.ProcessAuthentication(false);
        Assert.Single(binds);
    }

    /// <summary>
    /// Covers two cases: a lookup that finds no function, and no lookup at all.
    /// </summary>
    [Fact]
    public void AMissingScriptFunctionOrBridgeSkipsTheBindingSilently()
    {
        using var _ = new NoErrors(out var errors);
        Socialing.LuaFunctionLookup = (_, _) => null;
        var s = SignedInAs("g-1");
        Socialing.LuaFunctionLookup = null;
        s.ProcessAuthentication(true);
        Assert.Empty(binds);
        Assert.Empty(errors);
    }

    [Fact]
    public void AuthenticateStartsNoSignIn()
    {
        var s = new GameObject("Socialing").AddComponent<Socialing>();
        PlatformSignIn.ReadUserId = () => "g-1";
        s.Authenticate();
        host.Step(2);
        Assert.False(PlatformSignIn.IsSignedIn);
        Assert.Empty(binds);
    }

    /// <summary>
    /// The scene change would destroy an ordinary object, so a live component after it shows that
    /// its object was kept.
    /// </summary>
    [Fact]
    public void WakingSetsTheInstanceAndKeepsTheObjectAcrossSceneLoads()
    {
        SceneManager.Register("Empty", () => { });
        var s = new GameObject("Socialing").AddComponent<Socialing>();
        Assert.Same(s, Socialing.Instance);
        SceneManager.LoadScene("Empty");
        host.Step(1);
        Assert.True(EngineObject.IsAlive(s));
        Assert.Same(s, Socialing.Instance);
    }

    /// <summary>
    /// Collects log messages of level Warning and above between construction and Dispose. Entries
    /// from other threads are left out, so background logging cannot fail the test. The list handed
    /// out is the live one and fills as messages arrive.
    /// </summary>
    private sealed class NoErrors : IDisposable
    {
        private readonly List<string> errors = [];
        private readonly int thread = Environment.CurrentManagedThreadId;

        public NoErrors(out List<string> list)
        {
            list = errors;
            Log.Subscribe(OnEntry);
        }

        private void OnEntry(LogEntry e)
        {
            if (e.ThreadId == thread && e.Level >= LogLevel.Warning) errors.Add(e.Message);
        }

        public void Dispose() => Log.Unsubscribe(OnEntry);
    }
}
