namespace Game;

/// <summary>
/// A fight table of one record per row, keyed by the row's id: load reads the table and fails a
/// repeated id with the load error, look-ups by an id without a row throw.
/// </summary>
public abstract class IdTable<T> where T : class
{
    public Dictionary<int, T> cfgDic = [];

    protected abstract string Path { get; }

    protected abstract int IdOf(T row);

    /// <summary>Reads one row at the shared read cursor.</summary>
    protected abstract T ReadRow(ConfigManager m);

    public void Load()
    {
        var m = ConfigManager.Current;
        m.configReader.ReadConfig(Path);
        cfgDic.Clear();
        m.ForEachRow(() => ConfigRows.AddUnique(cfgDic, ReadRow(m), IdOf));
    }

    public void Clear() => cfgDic.Clear();

    /// <summary>The record of that id; an id without a row throws <see cref="KeyNotFoundException"/>.</summary>
    public T GetCfg(int id) => cfgDic[id];
}
