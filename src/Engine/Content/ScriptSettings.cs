namespace Engine;

/// <summary>
/// The stored settings as the scripts see them (CS.Engine.StoredSettings): the game's own keys,
/// read and written as <see cref="StoredSettings"/> does. Keys that configure security (the
/// extra trusted root, listener addresses, editor switches) are native-only: a script that names
/// one gets an error, and deleting everything keeps them.
/// </summary>
public static class ScriptSettings
{
    private static readonly object Gate = new();
    private static readonly HashSet<string> nativeOnly = new(StringComparer.Ordinal) { Https.TrustedRootKey };

    /// <summary>Keeps a stored setting out of the scripts' reach. Native code declares its security settings here at start.</summary>
    [LuaHidden]
    public static void KeepNative(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) nativeOnly.Add(key);
    }

    [LuaHidden]
    public static bool IsNativeOnly(string key)
    {
        lock (Gate) return nativeOnly.Contains(key);
    }

    public static bool HasKey(string key) => StoredSettings.HasKey(Check(key));
    public static int GetInt(string key, int defaultValue = 0) => StoredSettings.GetInt(Check(key), defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => StoredSettings.GetFloat(Check(key), defaultValue);
    public static string GetString(string key, string defaultValue = "") => StoredSettings.GetString(Check(key), defaultValue);
    public static void SetInt(string key, int value) => StoredSettings.SetInt(Check(key), value);
    public static void SetFloat(string key, float value) => StoredSettings.SetFloat(Check(key), value);
    public static void SetString(string key, string value) => StoredSettings.SetString(Check(key), value);
    public static void DeleteKey(string key) => StoredSettings.DeleteKey(Check(key));

    /// <summary>Deletes every key the scripts may reach.</summary>
    public static void DeleteAll() => StoredSettings.DeleteAllBut(IsNativeOnly);

    public static void Save() => StoredSettings.Save();

    private static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (IsNativeOnly(key)) throw new UnauthorizedAccessException($"the stored setting \"{key}\" is not open to scripts");
        return key;
    }
}
