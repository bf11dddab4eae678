/*
 * Checks what the engine reports about the machine and the player: language and region, screen and
 * safe area, vibration, and the platform sign-in. Each test starts a headless host of 720 by 1280,
 * changes one static setting and reads the values derived from it. Sign-in answers through a
 * callback in a later step, so those tests step the host before looking at the result.
 */
using System.Globalization;

namespace Engine.Tests.Device;

[Collection("World")]
public sealed class DeviceTests : IDisposable
{
    private readonly EngineHost host;

    public DeviceTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start(new HostOptions { Width = 720, Height = 1280 });
    }

    public void Dispose()
    {
        // Tests replace this static delegate; the default, reading the stored setting, must be
        // back for whoever signs in next.
        PlatformSignIn.ReadUserId = static () => StoredSettings.GetString(PlatformSignIn.UserIdKey, string.Empty);
        World.Reset();
        host.Dispose();
    }

    /// <summary>
    /// zh-Hant-TW has a script between language and region, so the region is not simply the second
    /// part.
    /// </summary>
    [Theory]
    [InlineData("en-US", "en", "US")]
    [InlineData("zh-CN", "zh", "CN")]
    [InlineData("zh-Hant-TW", "zh", "TW")]
    [InlineData("pt-BR", "pt", "BR")]
    [InlineData("de-AT", "de", "AT")]
    public void LanguageAndRegionComeFromTheCulture(string culture, string language, string region)
    {
        Engine.Device.Culture = CultureInfo.GetCultureInfo(culture);
        Assert.Equal((language, region), (Engine.Device.LanguageCode, Engine.Device.RegionCode));
    }

    [Fact]
    public void TheInvariantCultureNamesNoLanguageAndACultureWithoutRegionFallsBackToTheOs()
    {
        Engine.Device.Culture = CultureInfo.InvariantCulture;
        Assert.Equal("", Engine.Device.LanguageCode);
        // "fr" alone has no region, so the answer comes from the machine running the test and only
        // its form can be checked.
        Engine.Device.Culture = CultureInfo.GetCultureInfo("fr");
        Assert.Equal("fr", Engine.Device.LanguageCode);
        var region = Engine.Device.RegionCode;
        Assert.True(region.Length is 0 or 2, region);
        // "IV" is what .NET gives as the region of the invariant culture; it names no country and
        // must not get through.
        Assert.NotEqual("IV", region);
    }

    [Fact]
    public void ABootGoesBackToTheOsCulture()
    {
        Engine.Device.Culture = CultureInfo.GetCultureInfo("ja-JP");
        host.Boot();
        Assert.Same(CultureInfo.CurrentUICulture, Engine.Device.Culture);
    }

    [Fact]
    public void ScreenAndSafeAreaFollowTheHost()
    {
        Assert.Equal(("Windows", 720, 1280), (Engine.Device.PlatformName, Engine.Device.ScreenWidth, Engine.Device.ScreenHeight));
        Assert.Equal(new Rect(0, 0, 720, 1280), Engine.Device.SafeArea);
        Screen.SafeArea = new Rect(0, 40, 720, 1200);
        Assert.Equal(new Rect(0, 40, 720, 1200), Engine.Device.SafeArea);
        // The safe area is static, so the full screen is put back for later tests.
        Screen.SafeArea = new Rect(0, 0, 720, 1280);
    }

    [Fact]
    public void VibrationIsALoggedNoOp()
    {
        using var log = new LogCapture();
        Engine.Device.Vibrate();
        Engine.Device.Vibrate();
        Assert.Equal(2, Engine.Device.VibrationCount);
        Assert.Equal(2, log.Messages(LogLevel.Info).FindAll(m => m.StartsWith("vibrate", StringComparison.Ordinal)).Count);
    }

    [Theory]
    [InlineData("", false, "")]
    [InlineData("player-42", true, "player-42")]
    public void SignInSucceedsOnlyWithAUserIdSetting(string setting, bool signedIn, string userId)
    {
        PlatformSignIn.ReadUserId = () => setting;
        var results = new List<bool>();
        PlatformSignIn.SignIn(results.Add);
        // The answer waits for the next step, and until then no user id is visible.
        Assert.Empty(results);
        Assert.Equal("", PlatformSignIn.LocalUserId);
        host.Step(1);
        Assert.Equal([signedIn], results);
        Assert.Equal((signedIn, userId), (PlatformSignIn.IsSignedIn, PlatformSignIn.LocalUserId));
    }

    [Fact]
    public void NobodyIsSignedInByDefault()
    {
        var old = AppPaths.PersistentDataPath;
        var folder = Path.Combine(Path.GetTempPath(), "horde-signin-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Points the settings at a new, empty folder, so the user's own are neither read nor
            // changed.
            AppPaths.PersistentDataPath = folder;
            // Must follow the path change: settings already in memory would hide the empty folder.
            StoredSettings.Unload();
            // Null until the callback runs, which tells "not answered" from "refused".
            bool? result = null;
            PlatformSignIn.SignIn(ok => result = ok);
            host.Step(1);
            Assert.Equal(false, result);
            StoredSettings.SetString(PlatformSignIn.UserIdKey, "from-settings");
            PlatformSignIn.SignIn(ok => result = ok);
            host.Step(1);
            Assert.Equal((true, "from-settings"), (result, PlatformSignIn.LocalUserId));
        }
        finally
        {
            // Unloads before the old path returns, so the test's user id does not stay in memory.
            StoredSettings.Unload();
            AppPaths.PersistentDataPath = old;
            // The folder may never have been created if the test failed early.
            try { Directory.Delete(folder, recursive: true); } catch (DirectoryNotFoundException) { }
        }
    }
}
