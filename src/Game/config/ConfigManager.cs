using Engine;

namespace Game;

/// <summary>
/// The scene's configuration service: owns the table reader shared by the fight table loaders and
/// their read cursor, runs the loaders in a fixed order, and reads the server list and the
/// localized text table.
/// </summary>
public sealed partial class ConfigManager : Component
{
    /// <summary>The load error: table path, row and column counted from 1, the parse failure.</summary>
    public const string LoadErrorFormat = "配置文件{0} 第{1}行，第{2}列格式配置错误,具体信息{3}";

    public const string LoadSuccessText = "读取所有配置表成功";

    public const string ConfigFolder = "Assets/RawResources/Config/";

    private static ConfigManager? instance;

    /// <summary>The reader every fight table loader reads through.</summary>
    public ConfigReader configReader = new();

    /// <summary>Read cursor of the loaders: the row being read.</summary>
    public int s_readLine;

    /// <summary>Read cursor of the loaders: the column of the next cell.</summary>
    public int s_readIndex;

    /// <summary>The manager of the loaded scene; null before it wakes and after it is destroyed.</summary>
    public static ConfigManager? Instance => IsAlive(instance) ? instance : null;

    /// <summary>Tables that failed in the last <see cref="LoadAllConfig"/>, by path.</summary>
    public IReadOnlyList<string> FailedTables => failedTables;

    private readonly List<string> failedTables = [];

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The manager the loaders read through; throws when the scene has none.</summary>
    internal static ConfigManager Current =>
        Instance ?? throw new InvalidOperationException("ConfigManager does not exist: the tables are read through the scene's ConfigManager");

    /// <summary>
    /// Loads every fight table in the fixed order. A table that cannot be read is logged and the
    /// others still load; a malformed cell is logged with the cursor and stops the loading. The
    /// success line is written, and true given, only when every table loaded.
    /// </summary>
    public bool LoadAllConfig()
    {
        failedTables.Clear();
        foreach (var load in LoadOrder())
        {
            try
            {
                load();
                if (configReader.ReadFailure.Length > 0) TableNotRead();
            }
            catch (Exception) when (configReader.ReadFailure.Length > 0)
            {
                // A loader of fixed cells fails on the missing table's empty cells; the read is the cause.
                TableNotRead();
            }
            catch (Exception ex)
            {
                failedTables.Add(configReader.configPath);
                Logger.LogError(string.Format(null, LoadErrorFormat, configReader.configPath, s_readLine + 1, s_readIndex, ex.Message));
                break;
            }
        }
        configReader.Clear();
        if (failedTables.Count > 0) return false;
        Logger.Log(LoadSuccessText);
        return true;
    }

    /// <summary>
    /// The next cell of the cursor's row; the column advances before the caller parses it. A row
    /// without that column throws <see cref="FormatException"/> (a load error with row and column).
    /// </summary>
    public string NextCell() => configReader.RequiredCell(s_readLine, s_readIndex++);

    /// <summary>Skips <paramref name="count"/> columns of the cursor's row unread.</summary>
    public void SkipCells(int count) => s_readIndex += count;

    private void TableNotRead()
    {
        failedTables.Add(configReader.configPath);
        Logger.LogError("配置表读取 失败：" + configReader.configPath + "（" + configReader.ReadFailure + "）");
    }
}
