using System.Collections;
using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The game version of this build (set in the scene) and the remote game version check: when the
/// content server names another version, the marker "UpgradeGameFirstTime" makes the next start
/// discard the local bundle table and the bundle cache.
/// </summary>
public sealed class GameVersion : Component
{
    public const string SavedVersionKey = SettingKeys.GameVersion;
    public const string UpgradeMarkerKey = SettingKeys.UpgradeGameFirstTime;

    public static GameVersion? instance;

    public static GameVersion? Instance => instance;

    /// <summary>The content version of this build.</summary>
    public int version = 1;

    /// <summary>Seconds of real time the remote check may take.</summary>
    public float TimeOut = 5f;

    private readonly List<HttpDownload> running = [];

    /// <summary>Filled by the check; the scripts poll it once per frame.</summary>
    public sealed class CheckNeedUpgradeResult
    {
        public bool IsReturn;
        public bool IsError;
        public bool NeedUpgrade;
    }

    /// <summary>Setting it stores the setting "GameVersion" as well.</summary>
    public int Version
    {
        get => version;
        set
        {
            version = value;
            StoredSettings.SetInt(SavedVersionKey, value);
        }
    }

    public bool HasSavedVersion() => StoredSettings.HasKey(SavedVersionKey);

    public int GetSavedVersion() => StoredSettings.GetInt(SavedVersionKey, 0);

    protected override void Awake() => instance = this;

    // Routines stop with the object; their transfers must not run on.
    protected override void OnDisable() => ContentRequest.ReleaseAll(running);

    protected override void OnDestroy()
    {
        ContentRequest.ReleaseAll(running);
        if (instance == this) instance = null;
    }

    /// <summary>Asks the content server for its game version; the result fills on later frames.</summary>
    public CheckNeedUpgradeResult CheckNeedUpgrade()
    {
        var result = new CheckNeedUpgradeResult();
        string? url = HotUpdateAddress.GameVersionUrl();
        if (url == null)
        {
            Logger.LogWarning("GameVersion.CheckNeedUpgrade: no game version address on " + Application.PlatformName);
            result.IsError = true;
            result.IsReturn = true;
            return result;
        }
        StartRoutine(Check(url, result));
        return result;
    }

    private IEnumerator Check(string url, CheckNeedUpgradeResult result)
    {
        var download = ContentRequest.Start(url, running);
        yield return ContentRequest.Poll(download, TimeOut);
        try
        {
            Answer(url, download, result);
        }
        finally
        {
            ContentRequest.Release(download, running);
            result.IsReturn = true;
        }
    }

    private void Answer(string url, HttpDownload download, CheckNeedUpgradeResult result)
    {
        if (download.IsError)
        {
            Logger.LogWarning("GameVersion.CheckNeedUpgrade " + url + ": " + download.Error);
            result.IsError = true;
            return;
        }
        string text = download.Text;
        if (text.Length < 1 || !int.TryParse(text.AsSpan(1).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int serverVersion))
        {
            Logger.LogWarning("GameVersion.CheckNeedUpgrade: \"" + text + "\" holds no game version");
            result.IsError = true;
            return;
        }
        if (serverVersion == version) return;
        StoredSettings.SetString(UpgradeMarkerKey, "OK");
        try
        {
            StoredSettings.Save();
        }
        catch (IOException ex)
        {
            Logger.LogError("GameVersion.CheckNeedUpgrade: settings not saved: " + ex.Message);
        }
        result.NeedUpgrade = true;
    }
}
