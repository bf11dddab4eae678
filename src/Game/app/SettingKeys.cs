using Engine;

namespace Game;

/// <summary>
/// Keys of the game's stored settings and the two ways they are kept: switches are integers, on
/// only when 1; one-time markers hold the text "OK" and count while present. Writes save at once.
/// </summary>
public static class SettingKeys
{
    public const string Language = "Language";
    public const string OpenBGM = "OpenBGM";
    public const string OpenSE = "OpenSE";
    public const string OpenFightVibrate = "OpenFightVibrate";
    public const string UseEditorResDecodeTest = "UseEditorResDecodeTest";
    /// <summary>Text: the application version of the last start.</summary>
    public const string ApplicationVersion = "ApplicationVersion";
    /// <summary>Int: the saved game version.</summary>
    public const string GameVersion = "GameVersion";
    /// <summary>Marker left by a remote version check that found another version.</summary>
    public const string UpgradeGameFirstTime = "UpgradeGameFirstTime";
    /// <summary>Marker of a finished first run.</summary>
    public const string RunGameFirstTime = "RunGameFirstTime";

    public const string MarkerValue = "OK";

    public static bool ReadSwitch(string key) => StoredSettings.GetInt(key, 0) == 1;

    public static void WriteSwitch(string key, bool on)
    {
        StoredSettings.SetInt(key, on ? 1 : 0);
        StoredSettings.TrySave();
    }

    public static bool HasMarker(string key) => StoredSettings.HasKey(key);

    public static void SetMarker(string key)
    {
        StoredSettings.SetString(key, MarkerValue);
        StoredSettings.TrySave();
    }

    public static void DeleteMarker(string key)
    {
        StoredSettings.DeleteKey(key);
        StoredSettings.TrySave();
    }
}
