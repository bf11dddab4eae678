using Engine;

namespace Game;

/// <summary>
/// One configuration table as rows of cells: tab-separated lines, carriage returns dropped, empty
/// lines skipped. Row 0 is the header. The table loaders read cells from here by row and column.
/// </summary>
public sealed class ConfigReader
{
    /// <summary>Content path of the table read last; the warnings and the load error quote it.</summary>
    public string configPath = string.Empty;

    /// <summary>The rows of the table read last, header included.</summary>
    public List<string[]> lineCells = [];

    public int LineCount => lineCells.Count;

    /// <summary>Why the last read gave false ("" after a read that worked).</summary>
    public string ReadFailure { get; private set; } = string.Empty;

    /// <summary>Reads a table from the content (decoded where the platform stores it encoded).</summary>
    public bool ReadConfig(string path)
    {
        Begin(path);
        string? text;
        try
        {
            text = ConfigManager.ReadTableText(path);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException)
        {
            return Fail("配置表读取 失败：" + path, ex.Message);
        }
        if (text is null) return Fail("配置表读取 失败：" + path, "文件不存在");
        return Fill(text);
    }

    /// <summary>
    /// Reads a table straight from the source content folder, as the editor does. The path is a
    /// content path; it may not leave the content folder.
    /// </summary>
    public bool ReadConfig_Editor(string path)
    {
        Begin(path);
        string text;
        try
        {
            var file = FileSandbox.ResolvePath(ContentPath.ToFile(AppPaths.ContentRoot, path), allowContent: true, nameof(ReadConfig_Editor));
            if (!File.Exists(file)) return Fail("配置表读取 失败：" + path, "文件不存在");
            text = TextAsset.Decode(File.ReadAllBytes(file));
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException)
        {
            return Fail("配置表读取 失败：" + path, ex.Message);
        }
        if (ConfigManager.UseEditorResDecodeTest) text = ConfigManager.DecodeText(text);
        return Fill(text);
    }

    /// <summary>The cells of a row, or null (with a warning) for a row that does not exist.</summary>
    public string[]? GetLine(int row)
    {
        if (row < 0 || row >= lineCells.Count)
        {
            Logger.LogWarning("配置表读取 获取Line内容 lineIdx错误：path=" + configPath + " lineIdx=" + row);
            return null;
        }
        return lineCells[row];
    }

    /// <summary>The cell, or "" when the row or the column does not exist.</summary>
    public string GetCell(int row, int column)
    {
        var cells = GetLine(row);
        if (cells is null || column < 0 || column >= cells.Length) return string.Empty;
        return cells[column];
    }

    /// <summary>
    /// The cell a loader needs: a row that does not exist or has no such column throws
    /// <see cref="FormatException"/>, so the load fails with the row and column instead of reading "".
    /// </summary>
    internal string RequiredCell(int row, int column)
    {
        if (row < 0 || row >= lineCells.Count)
            throw new FormatException("the table has " + lineCells.Count + " rows, row " + (row + 1) + " is missing");
        var cells = lineCells[row];
        if (column < 0 || column >= cells.Length)
            throw new FormatException("the row has " + cells.Length + " cells, column " + (column + 1) + " is missing");
        return cells[column];
    }

    /// <summary>A list cell a;b;c: quotes removed, split on ";" keeping empty pieces.</summary>
    public static string[] GetCellInfoCombine1(string text) =>
        text.Replace("\"", "", StringComparison.Ordinal).Split(';');

    /// <summary>A group cell (a;b)(c;d): one entry per non-empty group, each split on ";".</summary>
    public static List<string[]> GetCellInfoCombine2(string text)
    {
        var groups = new List<string[]>();
        if (text.Length == 0) return groups;
        CheckBrackets(text);
        var plain = text.Replace("(", "", StringComparison.Ordinal).Replace("\"", "", StringComparison.Ordinal);
        foreach (var piece in plain.Split(')'))
        {
            if (piece.Length > 0) groups.Add(piece.Split(';'));
        }
        return groups;
    }

    // An unbalanced group cell would parse into other groups than written: it fails the table.
    private static void CheckBrackets(string text)
    {
        int depth = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '(') depth++;
            else if (text[i] == ')' && --depth < 0)
                throw new FormatException("the group cell '" + text + "' closes a bracket it never opened at character " + (i + 1));
        }
        if (depth > 0) throw new FormatException("the group cell '" + text + "' does not close its bracket");
    }

    /// <summary>Removes all rows; <see cref="configPath"/> stays.</summary>
    public void Clear() => lineCells.Clear();

    private void Begin(string path)
    {
        Clear();
        configPath = path;
        ReadFailure = string.Empty;
    }

    private bool Fail(string warning, string reason)
    {
        Logger.LogWarning(warning);
        ReadFailure = reason;
        return false;
    }

    private bool Fill(string text)
    {
        if (text.Length == 0) return Fail("配置表读取 内容为空：" + configPath, "内容为空");
        var lines = Helper.GetLines(text);
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length > 0)
            {
                lineCells.Add(Helper.GetCells(lines[i]));
            }
            else if (i < lines.Length - 1)
            {
                Logger.LogWarning("配置表读取 第 " + (i + 1) + " 行 数据为空：" + configPath);
            }
        }
        return true;
    }
}
