using System.Text;
using Game;

namespace ContentBuild;

/// <summary>
/// Encodes the configuration tables and the Lua scripts with the text-asset encoder, so that
/// bundles and the built-in folder ship them coded. The text is read as UTF-8 (a byte-order mark
/// is dropped) and written back as UTF-8 without one.
/// </summary>
public sealed class EncodeTextAssetsStep : IBuildStep
{
    /// <summary>Content folders of text assets and the file ending each holds.</summary>
    public static readonly (string Folder, string Ending)[] TextAssetFolders =
    [
        ("Assets/RawResources/Config/", ".txt"),
        ("Assets/ScriptPack/", ".lua.txt"),
    ];

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    public string Name => "encode text assets";

    public static bool IsTextAsset(string path)
    {
        foreach (var (folder, ending) in TextAssetFolders)
            if (path.StartsWith(folder, StringComparison.Ordinal) && path.EndsWith(ending, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Run(BuildContext context)
    {
        var paths = new List<string>();
        foreach (var path in context.Files.Keys)
            if (IsTextAsset(path)) paths.Add(path);
        foreach (var path in paths)
            context.Files[path] = StrictUtf8.GetBytes(ResEncoder.EncodeTxt(ReadText(path, context.Files[path])));
        context.Log($"{paths.Count} text assets encoded");
    }

    // A bad byte fails the build instead of turning into U+FFFD in the shipped table.
    private static string ReadText(string path, byte[] bytes)
    {
        int start = bytes.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
        try
        {
            return StrictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException ex)
        {
            throw new ContentBuildException($"{path}: not UTF-8 text (byte {start + ex.Index})");
        }
    }
}
