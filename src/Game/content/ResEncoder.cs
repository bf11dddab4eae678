namespace Game;

/// <summary>
/// Codes the content's text assets (tables and scripts) with a repeating exclusive-or over the
/// key, and gives built bundles the copy of their head that the loader skips. The content build
/// encodes; the client only decodes.
/// </summary>
public static partial class ResEncoder
{
    /// <summary>Length of a bundle's copied head, and the offset every bundle is opened at.</summary>
    public static ulong maingame = 88;

    /// <summary>Name of the manifest bundle, handled after the ".ab" files of a folder.</summary>
    internal const string ManifestBundleName = "AssetBundles";

    // Every key character is below 0x80, so only the low seven bits of a unit change: ASCII
    // stays ASCII and a surrogate stays a surrogate of the same kind.
    public static string EncodeTxt(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string key = main;
        return string.Create(text.Length, (text, key), static (dst, state) =>
        {
            var (src, k) = state;
            int ki = 0;
            for (int i = 0; i < dst.Length; i++)
            {
                dst[i] = (char)(src[i] ^ k[ki]);
                if (++ki == k.Length) ki = 0;
            }
        });
    }

    public static string DecodeTxt(string text) => EncodeTxt(text);

    /// <summary>A new array; the input is left as it is.</summary>
    public static byte[] EncodeBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string key = main;
        var result = new byte[bytes.Length];
        int ki = 0;
        for (int i = 0; i < bytes.Length; i++)
        {
            result[i] = (byte)(bytes[i] ^ key[ki]);
            if (++ki == key.Length) ki = 0;
        }
        return result;
    }

    public static byte[] DecodeBytes(byte[] bytes) => EncodeBytes(bytes);

    /// <summary>
    /// Puts a copy of the first <see cref="maingame"/> bytes in front of every bundle of
    /// <paramref name="folder"/> (its "*.ab" files, then the manifest bundle). The folder must lie
    /// in the content or persistent data folder; a relative one is taken from the latter. Every
    /// file is checked before any is rewritten, so a short file leaves the whole folder as it was.
    /// Run once per build: a second run adds a second head.
    /// </summary>
    public static void EncodeBundle(string folder)
    {
        string dir = FileSandbox.ResolvePath(folder, allowContent: true, nameof(EncodeBundle));
        int head = checked((int)maingame);
        var files = BundleFiles(dir);

        var contents = new byte[files.Count][];
        for (int i = 0; i < files.Count; i++)
        {
            contents[i] = File.ReadAllBytes(files[i]);
            if (contents[i].Length < head)
                throw new InvalidDataException(
                    $"{nameof(EncodeBundle)}: \"{files[i]}\" holds {contents[i].Length} bytes, fewer than the {head}-byte head it must copy; no bundle of the folder was changed");
        }

        for (int i = 0; i < files.Count; i++)
        {
            var old = contents[i];
            var headed = new byte[old.Length + head];
            Buffer.BlockCopy(old, 0, headed, 0, head);
            Buffer.BlockCopy(old, 0, headed, head, old.Length);
            FileSandbox.WriteAtomic(files[i], headed);
        }
    }

    /// <summary>The folder's own bundle files in the order they are handled.</summary>
    internal static List<string> BundleFiles(string dir)
    {
        var files = new List<string>(Directory.GetFiles(dir, "*.ab", SearchOption.TopDirectoryOnly));
        files.Sort(StringComparer.Ordinal);
        string manifest = Path.Combine(dir, ManifestBundleName);
        if (File.Exists(manifest)) files.Add(manifest);
        return files;
    }
}
