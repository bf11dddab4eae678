namespace Game;

// Cell reads of the fight table loaders: each takes the cell under the cursor and advances the
// column before parsing, so a failure names the column of the cell being parsed.
public sealed partial class ConfigManager
{
    public int NextInt() => ConfigCell.ToInt(NextCell());

    public float NextFloat() => ConfigCell.ToFloat(NextCell());

    public bool NextFlag() => ConfigCell.ToFlag(NextCell());

    /// <summary>A list cell split into its pieces ("" gives one empty piece).</summary>
    public string[] NextList() => ConfigReader.GetCellInfoCombine1(NextCell());

    /// <summary>Reads every data row of the shared reader with <paramref name="readRow"/>, the cursor on each row in turn.</summary>
    internal void ForEachRow(Action readRow)
    {
        for (s_readLine = 1; s_readLine < configReader.LineCount; s_readLine++)
        {
            s_readIndex = 0;
            readRow();
        }
    }
}
