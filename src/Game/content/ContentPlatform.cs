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

    /// <summary>Stand-in for the decode switch of the editor mode until the start-up settings provide it.</summary>
    public static bool UseEditorResDecodeTest { get; set; }

    /// <summary>Stand-in for the load mode until the start-up settings provide it; outside the editor always Auto.</summary>
    public static ResLoadMode EditorLoadType { get; set; } = ResLoadMode.Resource;

    public static ResLoadMode LoadType => Application.IsEditor ? EditorLoadType : ResLoadMode.Auto;

    public static bool ReadsDeviceFormat => !Application.IsEditor || UseEditorResDecodeTest;

    /// <summary>Offset bundles are opened from.</summary>
    public static ulong BundleOffset => ReadsDeviceFormat ? HeadCopyLength : 0;

    /// <summary>Whether text assets come back decoded.</summary>
    public static bool DecodeTextAssets => ReadsDeviceFormat;

    /// <summary>Stand-in for the text-asset decoder until the encoder lands.</summary>
    public static Func<string, string> DecodeText { get; set; } = static t => t;
}

/// <summary>Where assets are looked for (values as the start-up settings number them).</summary>
public enum ResLoadMode
{
    Resource = 1,
    Bundle = 2,
    Auto = 3,
}
