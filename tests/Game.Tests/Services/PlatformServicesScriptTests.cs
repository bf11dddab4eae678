/*
 * Runs the sign-in, ad and notification components from Lua code, so that argument conversion and
 * callbacks across the bridge are tested too. The constructor registers a small main script and
 * starts the scene; each test adds its component, calls it through CS in Lua and checks the result
 * in Lua or in the C# service.
 */
using Engine;
using Game.Tests.Scripting;

namespace Game.Tests.Services;

/// <summary>The platform services as the scripts drive them, through the real Lua bridge.</summary>
[Collection("World")]
public sealed class PlatformServicesScriptTests : IDisposable
{
    /// <summary>
    /// Bind3rd stores its arguments in the global named bound. It includes math.type because Lua
    /// tells integers from floats: a type passed as a float would read "float 2.0" and not "integer
    /// 2".
    /// </summary>
    private const string Main = """
        LuaMain = {}
        function LuaMain.InitAndRun() end
        Account = {}
        function Account.Bind3rd(kind, id) bound = math.type(kind) .. " " .. kind .. " " .. id end
        """;

    private readonly LuaBridgeScene scene = new();
    private readonly Func<string> oldReader = PlatformSignIn.ReadUserId;

    public PlatformServicesScriptTests()
    {
        scene.Script("LuaMain", Main);
        scene.StartAndRun();
        AdService.StartDelay = 0f;
        AdService.LoadDelay = 0f;
        AdService.ShowSeconds = 0.5f;
    }

    public void Dispose()
    {
        PlatformSignIn.ReadUserId = oldReader;
        scene.Dispose();
    }

    /// <summary>
    /// Gives the first value the chunk returns, or null for a chunk that returns nothing.
    /// </summary>
    private object? Lua(string code)
    {
        var results = scene.Env.DoString(code);
        return results.Length > 0 ? results[0] : null;
    }

    /// <summary>
    /// Authenticate is only called to show that Lua can reach it; the binding comes from the
    /// sign-in that follows, which reports to ProcessAuthentication.
    /// </summary>
    [Fact]
    public void ASignInReachesAccountBind3rdWithTheGoogleTypeAndTheUserId()
    {
        var socialing = new GameObject("Socialing").AddComponent<Socialing>();
        Lua("CS.Socialing.Instance:Authenticate()");
        PlatformSignIn.ReadUserId = () => "g-4242";
        PlatformSignIn.SignIn(socialing.ProcessAuthentication);
        scene.Step(1);
        Assert.Equal("integer 2 g-4242", Lua("return bound"));
    }

    [Fact]
    public void TheScriptsShowARewardedAdAndTheirCallbackRunsOnTheReward()
    {
        new GameObject("GoogleAds").AddComponent<GoogleAds>();
        Lua("CS.GoogleAds.Instance:Init()");
        scene.Step(3);
        Assert.Equal(true, Lua("return CS.GoogleAds.Instance:CanShowAds(5)"));
        Assert.Equal(false, Lua("return CS.GoogleAds.Instance:CanShowAds(0)"));
        // The callback is a Lua function passed where C# takes a delegate, and it counts in a Lua
        // global that is read back below.
        Lua("rewards = 0; CS.GoogleAds.Instance:ShowAd(5, function() rewards = rewards + 1 end)");
        Assert.NotNull(AdService.Showing);
        scene.Step(60);
        // Converting first makes the comparison independent of the numeric type in which the
        // bridge boxes the Lua number.
        Assert.Equal(1L, Convert.ToInt64(Lua("return rewards"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Null(AdService.Showing); // no view: it closed by itself
    }

    [Fact]
    public void TheScriptsScheduleAndCancelNotificationsOnTheGameChannel()
    {
        new GameObject("MobileNotification").AddComponent<MobileNotification>();
        // Instance is set during the component's first frame, so the script can only use it after
        // this step.
        scene.Step(1);
        Lua("""CS.MobileNotification.Instance:SendNotification("体力", "满了", 3600, true)""");
        var entry = Assert.Single(LocalNotifications.Scheduled);
        Assert.Equal(("QELT_Android_Notification", "体力", "满了", TimeSpan.FromHours(1)), (entry.ChannelId, entry.Title, entry.Text, entry.RepeatInterval));
        Lua("CS.MobileNotification.Instance:CancelAllNotification()");
        Assert.Empty(LocalNotifications.Scheduled);
    }
}
