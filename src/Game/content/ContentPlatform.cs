using Engine;

namespace Game;

/// <summary>
/// The platform rules of content loading in one place: the desktop program takes the branches of
/// the Windows build (bundles at the head-copy offset, text assets decoded), and in the editor mode
/// those only while the decode switch is on.
/// </summary>
internal static class ContentPlatform
{
    /// <summary>Length of the head copy in front of every bundle (and the offset bundles open from).</summary>
    public const ulong HeadCopyLength = 88;

    /// <summary>The decode switch of the editor mode (the start-up object's setting; set here, it is not saved).</summary>
    public static bool UseEditorResDecodeTest
    {
        get => GameMain.bUseEditorResDecodeTest;
        set => GameMain.bUseEditorResDecodeTest = value;
    }

    /// <summary>Stand-in for the load mode until the start-up settings provide it; outside the editor always Auto.</summary>
    public static ResLoadMode EditorLoadType { get; set; } = ResLoadMode.Resource;

    public static ResLoadMode LoadType => Application.IsEditor ? EditorLoadType : ResLoadMode.Auto;

    public static bool ReadsDeviceFormat => !Application.IsEditor || UseEditorResDecodeTest;

    /// <summary>Offset bundles are opened from.</summary>
    public static ulong BundleOffset => ReadsDeviceFormat ? HeadCopyLength : 0;

    /// <summary>Whether text assets come back decoded.</summary>
    public static bool DecodeTextAssets => ReadsDeviceFormat;

    /// <summary>The text-asset decoder; tests may put another in.</summary>
    public static Func<string, string> DecodeText { get; set; } = ResEncoder.DecodeTxt;
}

/// <summary>Where assets are looked for (values as the start-up settings number them).</summary>
public enum ResLoadMode
{
    Resource = 1,
    Bundle = 2,
    Auto = 3,
}
