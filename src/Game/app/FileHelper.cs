using System.Text;
using Engine;

namespace Game;

/// <summary>
/// Files of the persistent data folder. Scripts reach every operation, so folders must lie
/// inside that folder and names must be bare file names; anything else is refused before a
/// file is touched. File-system failures reach the caller as exceptions.
/// </summary>
public static class FileHelper
{
    public static void WriteFileByBytes(string folder, string fileName, byte[] bytes)
    {
        string path = FileSandbox.ResolveFile(folder, fileName, false, nameof(WriteFileByBytes));
        FileSandbox.WriteAtomic(path, bytes);
    }

    public static void WriteFileByBytes(string fileName, byte[] bytes) =>
        WriteFileByBytes(AppPaths.PersistentDataPath, fileName, bytes);

    public static void WriteFileByString(string folder, string fileName, string text, Encoding encoding)
    {
        string path = FileSandbox.ResolveFile(folder, fileName, false, nameof(WriteFileByString));
        FileSandbox.WriteAtomic(path, Encode(text, encoding));
    }

    public static void WriteFileByString(string fileName, string text, Encoding encoding) =>
        WriteFileByString(AppPaths.PersistentDataPath, fileName, text, encoding);

    public static byte[] ReadFileToBytes(string fileName) =>
        File.ReadAllBytes(FileSandbox.PersistentFile(fileName, nameof(ReadFileToBytes)));

    public static string ReadFileToString(string fileName, Encoding encoding) =>
        File.ReadAllText(FileSandbox.PersistentFile(fileName, nameof(ReadFileToString)), encoding);

    public static bool DeleteFile(string fileName)
    {
        string path = FileSandbox.PersistentFile(fileName, nameof(DeleteFile));
        if (!File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }

    public static bool HasFile(string fileName) =>
        File.Exists(FileSandbox.PersistentFile(fileName, nameof(HasFile)));

    // Same bytes as writing the text through a stream writer: preamble, then the text.
    private static byte[] Encode(string text, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(encoding);
        var preamble = encoding.GetPreamble();
        var bytes = new byte[preamble.Length + encoding.GetByteCount(text)];
        preamble.CopyTo(bytes, 0);
        encoding.GetBytes(text, 0, text.Length, bytes, preamble.Length);
        return bytes;
    }
}
