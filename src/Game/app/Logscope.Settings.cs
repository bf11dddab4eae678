/*
 * Copies the log viewer's state between this class's fields and StoredSettings, with on/off values
 * going through GetSwitch and SetSwitch as 1 or 0. LoadSettings and SaveSettings must use the same
 * key names, or a value is saved under one key and looked up under another. Load before the first
 * save, because saving writes whatever the fields hold at that moment over the stored values.
 */
using System.Numerics;
using Engine;

namespace Game;

public sealed partial class Logscope
{
    /// <summary>
    /// Part of every key used here, so changing it leaves earlier saved values unread and the
    /// defaults return.
    /// </summary>
    public const string SettingPrefix = "Logscope_";

    /// <summary>Developer setting (int, 1 = on, off by default): shows the console and lets it run text.</summary>
    public const string DevConsoleKey = SettingPrefix + "devConsole";

    /// <summary>
    /// The fallback counts only while the key is absent; a stored number other than 1, such as 2,
    /// reads as off.
    /// </summary>
    private static bool GetSwitch(string name, bool fallback) =>
        StoredSettings.GetInt(SettingPrefix + name, fallback ? 1 : 0) == 1;

    private static void SetSwitch(string name, bool value) => StoredSettings.SetInt(SettingPrefix + name, value ? 1 : 0);

    /// <summary>Reads the viewer's stored settings; what is not stored takes its default.</summary>
    public void LoadSettings()
    {
        // Kept as the enum's number, so renumbering ReportView changes what a saved value means: 2
        // reads back as Info.
        currentView = (ReportView)StoredSettings.GetInt(SettingPrefix + "currentView", (int)ReportView.Logs);
        show = GetSwitch("show", false);
        collapse = GetSwitch("collapse", false);
        clearOnNewSceneLoaded = GetSwitch("clearOnNewSceneLoaded", false);
        showTime = GetSwitch("showTime", false);
        showScene = GetSwitch("showScene", false);
        showMemory = GetSwitch("showMemory", false);
        showFps = GetSwitch("showFps", false);
        showGraph = GetSwitch("showGraph", false);
        // With nothing stored, these three start on, unlike the switches above.
        showLog = GetSwitch("showLog", true);
        showWarning = GetSwitch("showWarning", true);
        showError = GetSwitch("showError", true);
        filterText = StoredSettings.GetString(SettingPrefix + "filterText", string.Empty);
        // One stored number gives both sides, so the default yields (32, 32).
        float side = StoredSettings.GetFloat(SettingPrefix + "size", 32);
        size = new Vector2(side, side);
        showClearOnNewSceneLoadedButton = GetSwitch("showClearOnNewSceneLoadedButton", true);
        showTimeButton = GetSwitch("showTimeButton", true);
        showSceneButton = GetSwitch("showSceneButton", true);
        showMemButton = GetSwitch("showMemButton", true);
        showFpsButton = GetSwitch("showFpsButton", true);
        showSearchText = GetSwitch("showSearchText", true);
        // Read only: the console is a developer's switch, never written back from here.
        ConsoleEnabled = StoredSettings.GetInt(DevConsoleKey, 0) == 1;
    }

    /// <summary>Writes every stored setting of the viewer from the current values.</summary>
    public void SaveSettings()
    {
        StoredSettings.SetInt(SettingPrefix + "currentView", (int)currentView);
        SetSwitch("show", show);
        SetSwitch("collapse", collapse);
        SetSwitch("clearOnNewSceneLoaded", clearOnNewSceneLoaded);
        SetSwitch("showTime", showTime);
        SetSwitch("showScene", showScene);
        SetSwitch("showMemory", showMemory);
        SetSwitch("showFps", showFps);
        SetSwitch("showGraph", showGraph);
        SetSwitch("showLog", showLog);
        SetSwitch("showWarning", showWarning);
        SetSwitch("showError", showError);
        StoredSettings.SetString(SettingPrefix + "filterText", filterText);
        // Only X is kept, since loading uses it for both sides: a size of (40, 20) would return as
        // (40, 40).
        StoredSettings.SetFloat(SettingPrefix + "size", size.X);
        SetSwitch("showClearOnNewSceneLoadedButton", showClearOnNewSceneLoadedButton);
        SetSwitch("showTimeButton", showTimeButton);
        SetSwitch("showSceneButton", showSceneButton);
        SetSwitch("showMemButton", showMemButton);
        SetSwitch("showFpsButton", showFpsButton);
        SetSwitch("showSearchText", showSearchText);
    }
}
