using System.Globalization;
using System.Text;
using Engine;

namespace Game;

// The local "VersionInfo.txt" is only ever written whole by this class. A file that does not read
// back whole (torn, truncated, overwritten) is set aside and the shipped table takes its place,
// as on a first start: a table missing lines would hide bundles from the loader on every start.
public sealed partial class BundleVersion
{
    /// <summary>Suffix of a local table that was set aside as damaged.</summary>
    public const string DamagedSuffix = ".bad";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Reads the local table strictly: the header first, then only whole lines of five valid cells
    /// (the empty last line aside), at least one entry. False with the reason otherwise.
    /// </summary>
    internal static bool TryReadLocalTable(string path, out Dictionary<string, sVersion> table, out string problem)
    {
        table = new Dictionary<string, sVersion>(StringComparer.Ordinal);
        string text;
        try
        {
            text = StrictUtf8.GetString(File.ReadAllBytes(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "not readable: " + ex.Message;
            return false;
        }
        catch (DecoderFallbackException)
        {
            problem = "not UTF-8 text";
            return false;
        }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        if (text.Contains('\0', StringComparison.Ordinal))
        {
            problem = "not text (it holds NUL characters)";
            return false;
        }
        var lines = text.Split('\n');
        if (lines[0].TrimEnd('\r') != Header)
        {
            problem = text.Length == 0 ? "empty" : "line 1 is not the table header";
            return false;
        }
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0 && i == lines.Length - 1) break;
            if (!TryParseEntry(line, out var name, out var entry, out var why))
            {
                problem = "line " + (i + 1) + ": " + why;
                return false;
            }
            if (!table.TryAdd(name, entry))
            {
                problem = "line " + (i + 1) + ": bundle \"" + name + "\" is listed twice";
                return false;
            }
        }
        if (table.Count == 0)
        {
            problem = "it lists no bundle";
            return false;
        }
        problem = string.Empty;
        return true;
    }

    private static bool TryParseEntry(string line, out string name, out sVersion entry, out string why)
    {
        entry = default;
        var cells = line.Split('\t');
        name = cells[0];
        if (cells.Length != 5)
        {
            why = cells.Length + " cells instead of 5";
            return false;
        }
        if (name.Length == 0) why = "the bundle name is empty";
        else if (!Hash128.TryParse(cells[1], out entry.Hash)) why = "hash '" + cells[1] + "' is not 32 hexadecimal digits";
        else if (!uint.TryParse(cells[2], NumberStyles.None, CultureInfo.InvariantCulture, out entry.CRC)) why = "CRC '" + cells[2] + "' is not a number";
        else if (cells[3] is not ("True" or "False")) why = "'" + cells[3] + "' is neither True nor False";
        else if (!long.TryParse(cells[4], NumberStyles.None, CultureInfo.InvariantCulture, out entry.Size)) why = "size '" + cells[4] + "' is not a number";
        else
        {
            entry.bLoadFromStreamingAssets = cells[3] == "True";
            why = string.Empty;
            return true;
        }
        return false;
    }

    // Kept beside the data for a look later; the shipped table is written in its place.
    private static void SetAsideLocalTable(string path, string problem)
    {
        var aside = path + DamagedSuffix;
        try
        {
            File.Move(path, aside, overwrite: true);
            Logger.LogWarning($"GetVersionInfo: {path} is damaged ({problem}); kept as {aside}, the shipped table is used");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning($"GetVersionInfo: {path} is damaged ({problem}) and could not be set aside ({ex.Message}); the shipped table is used");
        }
    }
}
