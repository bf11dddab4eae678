/*
 * Checks the settings that GameMain keeps on disk, the modes that depend on the editor switch, the
 * launch options and the life of the start-up object. Each test starts a headless engine over
 * temporary folders, calls Wake to create the GameMain component, and often calls Reload so that
 * values must come from the file and not from memory. Language, the decode switch, the editor
 * switch and the stored settings are static, so Dispose resets them after each test.
 */
using Engine;
using PbGame;

namespace Game.Tests.App;

[Collection("World")]
public sealed class GameMainSettingsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the temporary folders exist before
    /// the engine starts.
    /// </summary>
    private readonly TempAppFolders folders = new();
    private readonly EngineHost host;

    public GameMainSettingsTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        // Tests start outside the editor; those that need it switch it on through LaunchOptions or
        // directly.
        Application.IsEditor = false;
    }

    public void Dispose()
    {
        // The decode switch and the language are process-wide; other tests read them.
        GameMain.bUseEditorResDecodeTest = false;
        GameMain.language = default;
        Application.IsEditor = false;
        World.Reset();
        host.Dispose();
        StoredSettings.Unload();
        folders.Dispose();
    }

    /// <summary>
    /// Adds the component to a new object on each call, so a second call stands for a later start
    /// of the game. Switches already on disk are visible on the result, which is why tests store
    /// values before calling it.
    /// </summary>
    private static GameMain Wake() => new GameObject("GameMain").AddComponent<GameMain>();

    /// <summary>Drops the in-memory copy so the next read comes from the file.</summary>
    private static void Reload() => StoredSettings.Unload();

    [Fact]
    public void MissingSettingsGiveTheirDefaults()
    {
        var main = Wake();
        // The decode switch is static and is read from disk by its own call, so the test asks for
        // that read before checking its default.
        GameMain.ReadFromDisk_UseEditorResDecodeTest();

        Assert.False(main.OpenBGM);
        Assert.False(main.OpenSE);
        Assert.False(main.OpenFightVibrate);
        Assert.Equal(ELanguage.ChineseSimplified, GameMain.Language);
        Assert.False(GameMain.UseEditorResDecodeTest);
        Assert.False(SettingKeys.HasMarker(SettingKeys.RunGameFirstTime));
        Assert.False(SettingKeys.HasMarker(SettingKeys.UpgradeGameFirstTime));
        // Starting up must not write the version keys: the application version stays absent and
        // the game version reads as 0.
        Assert.False(StoredSettings.HasKey(SettingKeys.ApplicationVersion));
        Assert.Equal(0, StoredSettings.GetInt(SettingKeys.GameVersion));
        Assert.Equal(string.Empty, main.LoginId);
        Assert.False(main.NeedGoCheckChannel);
    }

    /// <summary>
    /// Builds 4 keys times 5 stored values, 20 cases. Only the int 1 means on; 2 and -1 are off, so
    /// a test for non-zero would fail here.
    /// </summary>
    public static TheoryData<string, object, bool> StoredSwitches()
    {
        var data = new TheoryData<string, object, bool>();
        foreach (var key in new[] { SettingKeys.OpenBGM, SettingKeys.OpenSE, SettingKeys.OpenFightVibrate, SettingKeys.UseEditorResDecodeTest })
        {
            data.Add(key, 1, true);
            data.Add(key, 0, false);
            data.Add(key, 2, false);
            data.Add(key, -1, false);
            data.Add(key, "1", false);   // a text, not an int
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(StoredSwitches))]
    public void SwitchesAreOnOnlyWhenStoredAsOne(string key, object stored, bool expected)
    {
        // The boxed value chooses the setter, so the text "1" is stored as a string and must not
        // count as the number 1.
        if (stored is int i) StoredSettings.SetInt(key, i);
        else StoredSettings.SetString(key, (string)stored);
        // Save puts the value in the file and Reload drops the copy in memory, so the component
        // below has to read it from disk.
        StoredSettings.Save();
        Reload();

        var main = Wake();
        GameMain.ReadFromDisk_UseEditorResDecodeTest();

        // The last arm stands for the decode switch, the one key of the four that is not named
        // above it.
        bool actual = key switch
        {
            SettingKeys.OpenBGM => main.OpenBGM,
            SettingKeys.OpenSE => main.OpenSE,
            SettingKeys.OpenFightVibrate => main.OpenFightVibrate,
            _ => GameMain.UseEditorResDecodeTest,
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void SettersSaveAtOnceAndANewStartReadsThemBack()
    {
        var main = Wake();
        GameMain.Language = ELanguage.Japanese;
        main.OpenBGM = true;
        main.OpenSE = false;
        main.OpenFightVibrate = true;
        GameMain.UseEditorResDecodeTest = true;

        // No frame ran: the setters themselves wrote the file.
        Reload();
        // The fallback of -1 tells a missing key from a stored 0, which matters for OpenSE, saved
        // here as off.
        Assert.Equal((int)ELanguage.Japanese, StoredSettings.GetInt(SettingKeys.Language, -1));
        Assert.Equal(1, StoredSettings.GetInt(SettingKeys.OpenBGM, -1));
        Assert.Equal(0, StoredSettings.GetInt(SettingKeys.OpenSE, -1));
        Assert.Equal(1, StoredSettings.GetInt(SettingKeys.OpenFightVibrate, -1));
        Assert.Equal(1, StoredSettings.GetInt(SettingKeys.UseEditorResDecodeTest, -1));

        main.OpenBGM = false;
        main.OpenSE = true;
        // Clears the world, so the first GameMain is gone before the next one is made and only the
        // file carries the settings over.
        World.Reset();
        Reload();

        // A later start: the new object reads what the last one saved.
        var again = Wake();
        GameMain.Language = ELanguage.English;
        Reload();
        // Language still answers English after the stored copy was dropped; the explicit read that
        // follows then has to find the same value in the file.
        Assert.Equal(ELanguage.English, GameMain.Language);
        ReadLanguageAndDecodeSwitchFromDisk();
        Assert.False(again.OpenBGM);
        Assert.True(again.OpenSE);
        // This switch was set only before the restart, so its value shows that saving the other
        // two left it in place.
        Assert.True(again.OpenFightVibrate);
        Assert.Equal(ELanguage.English, GameMain.Language);
        Assert.True(GameMain.UseEditorResDecodeTest);
    }

    private static void ReadLanguageAndDecodeSwitchFromDisk()
    {
        GameMain.ReadFromDisk_Language();
        GameMain.ReadFromDisk_UseEditorResDecodeTest();
    }

    [Fact]
    public void MarkersHoldOkAndCountWhilePresent()
    {
        SettingKeys.SetMarker(SettingKeys.RunGameFirstTime);
        SettingKeys.SetMarker(SettingKeys.UpgradeGameFirstTime);
        Reload();

        // A marker is the text OK under its key. HasMarker is checked after a Reload, so it
        // answers from what SetMarker wrote to disk.
        Assert.Equal("OK", StoredSettings.GetString(SettingKeys.RunGameFirstTime));
        Assert.Equal("OK", StoredSettings.GetString(SettingKeys.UpgradeGameFirstTime));
        Assert.True(SettingKeys.HasMarker(SettingKeys.RunGameFirstTime));

        // Deleting one marker must reach the file too and must leave the other one there.
        SettingKeys.DeleteMarker(SettingKeys.UpgradeGameFirstTime);
        Reload();
        Assert.False(SettingKeys.HasMarker(SettingKeys.UpgradeGameFirstTime));
        Assert.True(SettingKeys.HasMarker(SettingKeys.RunGameFirstTime));
    }

    [Fact]
    public void TheSwitchesDriveTheSoundPlayer()
    {
        var main = Wake();
        main.OpenBGM = true;
        main.OpenSE = true;
        var player = new GameObject("Tonebox").AddComponent<Tonebox>();
        // Looped, so that the music cannot simply run out while the test steps frames.
        player.playBackgroundMusic(AudioClip.Create("theme", 16000, 1, 8000), 1f, loop: true);
        var music = player.backgroundSound!.audioSource;
        host.Step(3);

        main.OpenBGM = false;
        Assert.True(music.IsPaused);
        // The position is noted at the pause and compared after three more frames, which shows
        // that time stands still. It is compared again after resuming with no frame between, so
        // playback must go on from there and not from the start.
        float pausedAt = music.Time;
        host.Step(3);
        Assert.Equal(pausedAt, music.Time);
        main.OpenBGM = true;
        Assert.True(music.IsPlaying);
        Assert.Equal(pausedAt, music.Time);

        main.OpenSE = false;
        Assert.False(SoundSwitches.OpenSE);
        // With sound effects off, playSound starts no voice and returns null, so callers have to
        // accept a null result.
        Assert.Null(player.playSound(AudioClip.Create("hit", 800, 1, 8000)));
        main.OpenSE = true;
        Assert.True(SoundSwitches.OpenSE);
    }

    /// <summary>
    /// Outside the editor, whatever is set, the answers are Auto and Close; inside it, each mode
    /// reads back as it was set.
    /// </summary>
    public static TheoryData<bool, GameMain.eResLoadType, GameMain.eResLoadType, GameMain.eEditorMode, GameMain.eEditorMode> Modes => new()
    {
        // editor, set load type, gives, set start mode, gives
        { false, GameMain.eResLoadType.Resource, GameMain.eResLoadType.Auto, GameMain.eEditorMode.LevelsMain, GameMain.eEditorMode.Close },
        { false, GameMain.eResLoadType.Bundle, GameMain.eResLoadType.Auto, GameMain.eEditorMode.LevelsChallenge, GameMain.eEditorMode.Close },
        { true, GameMain.eResLoadType.Resource, GameMain.eResLoadType.Resource, GameMain.eEditorMode.LevelsMain, GameMain.eEditorMode.LevelsMain },
        { true, GameMain.eResLoadType.Bundle, GameMain.eResLoadType.Bundle, GameMain.eEditorMode.LevelsChallenge, GameMain.eEditorMode.LevelsChallenge },
        { true, GameMain.eResLoadType.Auto, GameMain.eResLoadType.Auto, GameMain.eEditorMode.Close, GameMain.eEditorMode.Close },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void TheEditorSwitchDecidesTheLoadAndStartModes(
        bool editor, GameMain.eResLoadType load, GameMain.eResLoadType loadGives, GameMain.eEditorMode start, GameMain.eEditorMode startGives)
    {
        // Apply sets the editor switch from its arguments: an empty list turns it off and does not
        // leave it as it was. It runs before Wake so that the component starts under the right
        // mode.
        LaunchOptions.Apply(editor ? ["--editor"] : []);
        Assert.Equal(editor, Application.IsEditor);
        var main = Wake();

        main.ResLoadType = load;
        main.EditorMode = start;

        Assert.Equal(loadGives, main.ResLoadType);
        Assert.Equal(startGives, main.EditorMode);
    }

    [Fact]
    public void InTheEditorTheModesStartAsResourceAndTheGame_AndOutsideItAreForced()
    {
        // Apply takes out the option it handles and returns the others in their order, so --editor
        // disappears from the middle.
        Assert.Equal(["--frames", "3", "--headless"], LaunchOptions.Apply(["--frames", "3", "--editor", "--headless"]));
        var main = Wake();
        Assert.Equal(GameMain.eResLoadType.Resource, main.ResLoadType);
        Assert.Equal(GameMain.eEditorMode.Close, main.EditorMode);

        // Both modes are moved off their forced values first; otherwise the reads outside the
        // editor could not show a change.
        main.ResLoadType = GameMain.eResLoadType.Bundle;
        main.EditorMode = GameMain.eEditorMode.LevelsMain;
        LaunchOptions.Apply([]);
        Assert.Equal(GameMain.eResLoadType.Auto, main.ResLoadType);
        Assert.Equal(GameMain.eEditorMode.Close, main.EditorMode);

        // Reading outside the editor forced the stored modes, not just the answer.
        Application.IsEditor = true;
        Assert.Equal(GameMain.eResLoadType.Auto, main.ResLoadType);
        Assert.Equal(GameMain.eEditorMode.Close, main.EditorMode);
    }

    [Fact]
    public void TheLaunchOptionsSetTheTextAssetKey()
    {
        try
        {
            LaunchOptions.Apply(["--res-key=AB-CDEF-GHIJKLMNOP"]);
            Assert.Equal("AB-CDEF-GHIJKLMNOP", ResEncoder.Key);
            // The key may follow as a separate argument. Both parts are then consumed along with
            // --editor, and only the data option is returned.
            Assert.Equal(["--data", "d"], LaunchOptions.Apply(["--res-key", "QR-STUV-WXYZABCDEF", "--data", "d", "--editor"]));
            Assert.Equal("QR-STUV-WXYZABCDEF", ResEncoder.Key);
            Assert.True(Application.IsEditor);
            // The option without a value, or with a value that is not an acceptable key, must
            // throw and not go on quietly.
            Assert.Throws<ArgumentException>(() => LaunchOptions.Apply(["--res-key"]));
            Assert.Throws<ArgumentException>(() => LaunchOptions.Apply(["--res-key=short"]));
        }
        finally
        {
            // The key is static, so it goes back to the default even when an assertion fails;
            // later tests would otherwise run with this one.
            ResEncoder.Key = ResEncoder.DefaultKey;
        }
    }

    [Fact]
    public void TheStartUpObjectIsReachedWhileItLivesAndOutlivesSceneLoads()
    {
        var main = Wake();
        Assert.Same(main, GameMain.Instance);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.True(Application.KeepScreenOn);

        SceneManager.Register("Empty", () => new GameObject("SceneObject"));
        SceneManager.LoadScene("Empty");
        // One frame runs after the load request, and the start-up object must still be the same
        // instance afterwards.
        host.Step();
        Assert.Same(main, GameMain.Instance);

        EngineObject.Destroy(main.GameObject);
        // No frame is stepped after Destroy, so Instance must refuse the object at once, with an
        // error that names GameMain and not a null result.
        var ex = Assert.Throws<InvalidOperationException>(() => GameMain.Instance);
        Assert.Contains("GameMain", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ASwitchSetWhileTheSettingsCannotBeWrittenKeepsItsValueAndIsWrittenLater()
    {
        using var log = new Game.Tests.Net.LogCapture();
        var main = Wake();
        host.Step(2);
        // A folder where the settings file belongs: no write of it can work.
        var file = Path.Combine(folders.Persistent, StoredSettings.FileName);
        File.Delete(file);
        Directory.CreateDirectory(file);
        // Drops lines logged during start-up, so the single error counted below comes from the
        // blocked writes.
        log.Clear();

        main.OpenBGM = false;
        GameMain.Language = ELanguage.Japanese;
        host.Step(3);

        Assert.False(main.OpenBGM);
        Assert.Equal(0, StoredSettings.GetInt(SettingKeys.OpenBGM, 1));
        // Two setters and three frames pass while the file is blocked, yet only one error line may
        // appear; repeated failures must not fill the log.
        Assert.Single(log.Messages(LogLevel.Error), m => m.StartsWith("stored settings not written to ", StringComparison.Ordinal));

        Directory.Delete(file);
        // No setter is called again: stepping one frame past the retry interval must be enough for
        // the waiting values to be written. The Reload then shows that both came from the file.
        host.Step(StoredSettings.FlushRetryFrames + 1);
        Reload();
        Assert.Equal(0, StoredSettings.GetInt(SettingKeys.OpenBGM, 1));
        Assert.Equal((int)ELanguage.Japanese, StoredSettings.GetInt(SettingKeys.Language));
    }
}
