using Engine;

namespace Game;

/// <summary>
/// The platform rules of content loading in one place: the desktop program takes the branches of
/// the Windows build (bundles at the head-copy offset, text assets decoded), and in the editor mode
/// those only while the decode switch is on.
/// </summary>
internal static class ContentPlatform
{
    /// <summary>The decode switch of the editor mode (the start-up object's setting; set here, it is not saved).</summary>
    public static bool UseEditorResDecodeTest
    {
        get => GameMain.bUseEditorResDecodeTest;
        set => GameMain.bUseEditorResDecodeTest = value;
    }

    /// <summary>
    /// The start-up object's load mode; before it wakes, what it would give: Auto outside the
    /// editor, its default (built-in content only) inside.
    /// </summary>
    public static GameMain.eResLoadType LoadType =>
        GameMain.HasInstance ? GameMain.Instance.ResLoadType
        : Application.IsEditor ? GameMain.eResLoadType.Resource : GameMain.eResLoadType.Auto;

    public static bool ReadsDeviceFormat => !Application.IsEditor || UseEditorResDecodeTest;

    /// <summary>Offset bundles are opened from: the head-copy length, or 0 in the editor without the decode switch.</summary>
    public static ulong BundleOffset => ReadsDeviceFormat ? ResEncoder.maingame : 0;

    /// <summary>Whether text assets come back decoded.</summary>
    public static bool DecodeTextAssets => ReadsDeviceFormat;

    /// <summary>The text-asset decoder; tests may put another in.</summary>
    public static Func<string, string> DecodeText { get; set; } = ResEncoder.DecodeTxt;
}
