using Engine;
using PbGame;

namespace Game;

// Where the tables come from. Every table read goes through ReadTableText, so switching the source
// (to the resource manager with its bundles) is one change here.
public sealed partial class ConfigManager
{
    /// <summary>
    /// The text of a table at a content path, decoded where the platform stores text assets
    /// encoded (the desktop program outside the editor, or the editor with its decode switch on);
    /// null when no content source has it. Read fresh every time, not from the asset cache, so
    /// that a table the level editor has just written is read as written.
    /// </summary>
    internal static string? ReadTableText(string path)
    {
        if (!Resources.TryReadBytes(ContentPath.Normalize(path), out var bytes)) return null;
        var text = TextAsset.Decode(bytes);
        return DecodesTextAssets ? DecodeText(text) : text;
    }

    internal static bool DecodesTextAssets => !Application.IsEditor || UseEditorResDecodeTest;

    // The start-up object's settings and the text-asset encoder; setting these here changes the
    // live value without saving it.

    /// <summary>The editor's switch to decode text assets as the devices do.</summary>
    internal static bool UseEditorResDecodeTest
    {
        get => GameMain.bUseEditorResDecodeTest;
        set => GameMain.bUseEditorResDecodeTest = value;
    }

    /// <summary>Undoes the content build's text encoding.</summary>
    internal static string DecodeText(string text) => ResEncoder.DecodeTxt(text);

    /// <summary>The current language, whose column the text table is read for.</summary>
    internal static ELanguage CurrentLanguage
    {
        get => GameMain.language;
        set => GameMain.language = value;
    }
}
