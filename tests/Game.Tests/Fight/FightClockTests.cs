/*
 * Compares the natively written clock line with what the ordinary text lookup gives for the same
 * arguments. Each test writes a small language table through ConfigScene, loads it, and calls
 * Fight.ShowClockText on a bare label. The label is reused between calls, so a stale line left
 * from an earlier value, table or language would show up as a wrong text.
 */
using Engine;
using Game.Tests.Config;
using Game.Tests.Localization;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>The fight's clock line, formatted natively into a reused buffer.</summary>
[Collection("World")]
public sealed class FightClockTests
{
    /// <summary>
    /// Replaces the clock text for one language and reloads the table; calling it again in the same
    /// test swaps the text under a label already in use.
    /// </summary>
    private static void LoadClockText(ConfigScene scene, ELanguage language, string text)
    {
        scene.WriteTable("TextLanguage.txt", TextTable.Header() + TextTable.Row(Fight.ClockTextId, (language, text)) + TextTable.Row("Tid_Other", (language, "x")));
        ConfigManager.CurrentLanguage = language;
        Assert.True(ConfigManager.LoadTextLanguageCfg());
    }

    private static ScreenText Label() => new GameObject("FightLabel").AddComponent<ScreenText>();

    // The clock as the scripts write it, by the real Lua runtime.
    private static string LuaClock(LuaEnv lua, int s) => (string)lua.DoString($"local s = {s} return string.format('%02d:%02d', s // 60, s % 60)", "clock")[0]!;

    /// <summary>
    /// The texts swap the placeholders, use alignment and a number format, and hold escapes written
    /// as backslash plus letter, which the lookup has to turn into real characters.
    /// </summary>
    [Theory]
    [InlineData("Time {0}  Wave {1}")]
    [InlineData("{1}\\n{0} 100%%")]
    [InlineData("[{0,8}] {1:D3}\\t")]
    public void TheLineIsWhatTheTextLookUpGivesForTheScriptsClock(string text)
    {
        using var scene = new ConfigScene();
        using var lua = new LuaEnv();
        LoadClockText(scene, ELanguage.English, text);
        var label = Label();
        // Includes both sides of a minute, three-digit minutes (6001 gives 100:01) and negative
        // seconds. Lua's division rounds down, so -1 gives -1:59 and -61 gives -2:59, where C#'s
        // own division would differ.
        foreach (var (seconds, wave) in new[] { (0, 1), (5, 1), (59, 2), (60, 2), (61, 3), (599, 10), (3600, 12), (6001, 1), (-1, 1), (-61, 1) })
        {
            Fight.ShowClockText(label, seconds, wave);
            Assert.Equal(ConfigManager.GetTextLanguage(Fight.ClockTextId, LuaClock(lua, seconds), wave), label.Text);
        }
        Assert.Empty(scene.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheLineFollowsTheValueAndANewTableOrLanguage()
    {
        using var scene = new ConfigScene();
        LoadClockText(scene, ELanguage.English, "Time {0}  Wave {1}");
        var label = Label();
        Fight.ShowClockText(label, 5, 1);
        Assert.Equal("Time 00:05  Wave 1", label.Text);
        Fight.ShowClockText(label, 6, 1);
        Assert.Equal("Time 00:06  Wave 1", label.Text);
        Fight.ShowClockText(label, 6, 2);
        Assert.Equal("Time 00:06  Wave 2", label.Text);

        LoadClockText(scene, ELanguage.ChineseSimplified, "时间 {0}  波次 {1}");
        Fight.ShowClockText(label, 75, 3);
        Assert.Equal("时间 01:15  波次 3", label.Text);
        // Seconds and wave stay at 75 and 3, so only the changed table and language can cause the
        // line to be rewritten.
        LoadClockText(scene, ELanguage.English, "Time {0}  Wave {1}");
        Fight.ShowClockText(label, 75, 3);
        Assert.Equal("Time 01:15  Wave 3", label.Text);
    }

    [Fact]
    public void ABadOrMissingTextShowsAsTheLookUpShowsIt()
    {
        using var scene = new ConfigScene();
        // Only two arguments are passed, so {2} cannot be filled and formatting fails; the
        // unformatted text is shown, with its line break still converted.
        LoadClockText(scene, ELanguage.English, "Time {0} {2}\\n");
        var label = Label();
        Fight.ShowClockText(label, 5, 1);
        Assert.Equal(ConfigManager.GetTextLanguage(Fight.ClockTextId, "00:05", 1), label.Text);
        Assert.Equal("Time {0} {2}\n", label.Text);
        // One error comes from ShowClockText and one from the direct lookup in the assertion
        // above, so the count depends on both having run.
        Assert.Equal(2, scene.Messages(LogLevel.Error).Count(e => e.StartsWith("多语言文本格式错误 ID: " + Fight.ClockTextId, StringComparison.Ordinal)));

        // Without a row the lookup falls back to the id itself, and the clock must do the same.
        ConfigManager.textLanguageCfgDic.Remove(Fight.ClockTextId);
        Fight.ShowClockText(label, 5, 1);
        Assert.Equal(Fight.ClockTextId, label.Text);
    }
}
