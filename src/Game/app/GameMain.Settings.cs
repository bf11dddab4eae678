using Engine;
using PbGame;

namespace Game;

// The player's switches and language: each setter keeps its field and the stored setting equal
// and saves at once; the switches are on only when the stored value is 1.
public sealed partial class GameMain
{
    // Internal: the table reader and the content loader read these live.
    internal static ELanguage language;
    internal static bool bUseEditorResDecodeTest;
    private bool openBGM = true;
    private bool openSE = true;
    private bool openFightVibrate = true;

    public static ELanguage Language
    {
        get => language;
        set
        {
            language = value;
            StoredSettings.SetInt(SettingKeys.Language, (int)value);
            StoredSettings.TrySave();
        }
    }

    /// <summary>Inside the editor: read bundles at the head offset and decode text assets as on devices.</summary>
    public static bool UseEditorResDecodeTest
    {
        get => bUseEditorResDecodeTest;
        set
        {
            bUseEditorResDecodeTest = value;
            SettingKeys.WriteSwitch(SettingKeys.UseEditorResDecodeTest, value);
        }
    }

    public bool OpenBGM
    {
        get => openBGM;
        set
        {
            openBGM = value;
            SettingKeys.WriteSwitch(SettingKeys.OpenBGM, value);
            Tonebox.MusicSwitched(value);
        }
    }

    public bool OpenSE
    {
        get => openSE;
        set
        {
            openSE = value;
            SettingKeys.WriteSwitch(SettingKeys.OpenSE, value);
        }
    }

    public bool OpenFightVibrate
    {
        get => openFightVibrate;
        set
        {
            openFightVibrate = value;
            SettingKeys.WriteSwitch(SettingKeys.OpenFightVibrate, value);
        }
    }

    public static void ReadFromDisk_Language() =>
        language = (ELanguage)StoredSettings.GetInt(SettingKeys.Language, 0);

    public void ReadFromDisk_OpenBGM() => openBGM = SettingKeys.ReadSwitch(SettingKeys.OpenBGM);

    public void ReadFromDisk_OpenSE() => openSE = SettingKeys.ReadSwitch(SettingKeys.OpenSE);

    public void ReadFromDisk_OpenFightVibrate() => openFightVibrate = SettingKeys.ReadSwitch(SettingKeys.OpenFightVibrate);

    public static void ReadFromDisk_UseEditorResDecodeTest() =>
        bUseEditorResDecodeTest = SettingKeys.ReadSwitch(SettingKeys.UseEditorResDecodeTest);
}
