using System.Globalization;
using System.Text;
using Engine;

namespace Game;

public sealed partial class ExceptionCatcher
{
    public const string LogFilePrefix = "Logs-";
    public const string TerminateFilePrefix = "Log-TerminateEx-";
    public const string TimeFormat = "yyyy-MM-dd-HH-mm-ss";

    public static string FileTime(DateTime time) => time.ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>The text of a "Logs-" file for the given entries, oldest first.</summary>
    public static string FormatEntries(IEnumerable<sLog> entries)
    {
        var text = new StringBuilder();
        foreach (var e in entries)
        {
            text.Append(e.type.ToString()).Append('\n');
            text.Append("condition: ").Append(e.condition).Append('\n');
            text.Append("stackTrace: ").Append(e.stackTrace).Append('\n');
            text.Append('\n');
        }
        return text.ToString();
    }

    // Under the gate. Must never log: a failure here would come straight back into this callback.
    private void WriteLogFile()
    {
        try
        {
            string name = LogFilePrefix + FileTime(Clock()) + ".txt";
            FileHelper.WriteFileByString(name, FormatEntries(logQueue), Encoding.UTF8);
            PruneLogFiles(Math.Max(1, MaxLogFiles));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine("crash log not written: " + ex.Message);
        }
    }

    /// <summary>Deletes the oldest "Logs-" files until <paramref name="keep"/> are left; names sort by their time.</summary>
    internal static void PruneLogFiles(int keep)
    {
        var names = new List<string>();
        foreach (var path in Directory.EnumerateFiles(AppPaths.PersistentDataPath, LogFilePrefix + "*.txt"))
        {
            string name = Path.GetFileName(path);
            if (IsTimedName(name, LogFilePrefix)) names.Add(name);
        }
        if (names.Count <= keep) return;
        names.Sort(StringComparer.Ordinal);
        for (int i = 0; i < names.Count - keep; i++)
        {
            try { File.Delete(Path.Combine(AppPaths.PersistentDataPath, names[i])); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    // prefix + "yyyy-MM-dd-HH-mm-ss" + ".txt" and nothing else, so no other file is ever pruned.
    private static bool IsTimedName(string name, string prefix)
    {
        if (name.Length != prefix.Length + TimeFormat.Length + 4 || !name.StartsWith(prefix, StringComparison.Ordinal)
            || !name.EndsWith(".txt", StringComparison.Ordinal))
            return false;
        return DateTime.TryParseExact(name.AsSpan(prefix.Length, TimeFormat.Length), TimeFormat,
            CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
    }

    private void WriteTerminateFile(object? sender, object exception)
    {
        string text = "sender: " + LogRedaction.Redact(sender?.ToString() ?? string.Empty) + "\n"
            + "ex: " + LogRedaction.Redact(exception?.ToString() ?? string.Empty) + "\n";
        FileHelper.WriteFileByString(TerminateFilePrefix + FileTime(Clock()) + ".txt", text, Encoding.UTF8);
    }

    /// <summary>The runtime's unhandled-exception handler; exposed so the terminate path can be exercised.</summary>
    internal void HandleUnhandled(object sender, UnhandledExceptionEventArgs e) => OnUnhandledException(sender, e);
}
