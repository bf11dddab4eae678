using Engine;

namespace Game;

/// <summary>
/// The persistent start-up object of the first scene. It keeps the player's switches and
/// language, the load and start modes, the build's version codes and the server list; every
/// other service reads them from here.
/// </summary>
public sealed partial class GameMain : Component
{
    private static GameMain? instance;

    /// <summary>The start-up object, once it woke; fails while there is none.</summary>
    public static GameMain Instance =>
        instance ? instance! : throw new InvalidOperationException("GameMain is not awake: the first scene has no start-up object yet");

    /// <summary>True while an awake start-up object exists.</summary>
    internal static bool HasInstance => instance;

    /// <summary>The login id kept for the scripts.</summary>
    public string LoginId
    {
        get => loginId;
        set => loginId = value ?? string.Empty;
    }

    private string loginId = string.Empty;

    /// <summary>A switch kept for the scripts.</summary>
    public static bool IsForceLogin;

    // Set in the scene: this build's version code per platform, application version "-" content version.
    public string VersionCode_Windows = string.Empty;
    public string VersionCode_Android = string.Empty;
    public string VersionCode_IOS = string.Empty;

    protected override void Awake()
    {
        instance = this;
        DontDestroyOnLoad(GameObject);
        Application.KeepScreenOn = true;
        Application.TargetFrameRate = 60;
        NeedGoCheckChannel = false;
        ReadFromDisk_OpenBGM();
        ReadFromDisk_OpenSE();
        ReadFromDisk_OpenFightVibrate();
        ReadFromDisk_Language();
        SoundSwitches.ReadOpenBGM = static () => !HasInstance || instance!.openBGM;
        SoundSwitches.ReadOpenSE = static () => !HasInstance || instance!.openSE;
    }
}
